/*
 * Checks the director that chooses the live virtual camera and the blend leading to it. A view
 * request is only stored and takes effect in a later frame, so the tests ask, step a frame and
 * then compare the director's current camera, the brain's blend and the real camera's position.
 * The turn state comes from a fake that tests can set or raise events on. Covered are hero,
 * observer, follow, editor and temporary cameras, the short dip between hero views, and the shake.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Presentation.Cameras;

namespace Bastionfray.Game.Tests.Battle.Presentation;

public sealed class CameraBehaviorTests : IDisposable
{
    readonly GameFixture _game = new("CameraTests");
    readonly CameraBehavior _director;
    readonly Camera _main;
    readonly FakeTurns _turns = new();

    public CameraBehaviorTests()
    {
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        _main = main.AddComponent<Camera>();
        // Registered before the rig is built, so the director can find the turn view from its
        // first frame.
        World.Current.Services.Set<ITurnCameraView>(_turns);
        _director = CameraRigs.Build(_main);
        _game.Frame();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Properties and event are independent: Raise does not change the properties, and setting them
    /// raises nothing. A test has to use the one that the path under test reads.
    /// </summary>
    sealed class FakeTurns : ITurnCameraView
    {
        public int CurrentTeamIndex { get; set; }
        public int CurrentHeroIndex { get; set; }
        public TurnPhase CurrentPhase { get; set; }
        public bool ShipOut { get; set; }
        /// <summary>
        /// The team is ignored, so ShipOut holds for both sides at once.
        /// </summary>
        public bool IsShipActive(int team) => ShipOut;
        public event Action<int, int, TurnPhase>? OnTurnChanged;
        public void Raise(int team, int hero, TurnPhase phase) => OnTurnChanged?.Invoke(team, hero, phase);
    }

    CameraBrain Brain => _director.Brain!;
    VirtualCamera Hero(int side, int hero) => _director.players[side].heroTurnCams[hero]!;
    VirtualCamera Follow => _director.ProjectileFollowCam!;

    /// <summary>
    /// Attribute arguments must be constants, so the theory names its cameras by text; an unknown
    /// name throws instead of testing the wrong camera.
    /// </summary>
    VirtualCamera Named(string which) => which switch
    {
        "hero" => Hero(0, 0),
        "hero2" => Hero(0, 1),
        "observer" => _director.ObserverCamP1!,
        "observer2" => _director.ObserverCamP2!,
        "menu" => _director.ManueCam!,
        "follow" => Follow,
        "edit" => _director.CastleEditCam[1],
        "overview" => _director.CastleEditCamOverview!,
        "intro" => _director.IntroCam!,
        _ => throw new ArgumentOutOfRangeException(nameof(which)),
    };

    /// <summary>
    /// The frame in between is needed because the request alone does not switch the camera.
    /// </summary>
    void Show(VirtualCamera camera)
    {
        _director.RequestActivate(camera);
        _game.Frame();
        Assert.Same(camera, Brain.ActiveVirtualCamera);
    }

    /// <summary>
    /// A bare object 20 units up is enough to follow; it does not move unless a test moves it.
    /// </summary>
    Transform Projectile()
    {
        var shot = new SceneObject("Shot");
        shot.Transform.Position = new Vector3(0f, 20f, 0f);
        return shot.Transform;
    }

    [Fact]
    public void The_follow_camera_blends_to_an_observer_over_half_a_second_with_an_ease_and_cuts_to_a_hero()
    {
        _director.SetHeroTurn(0, 0, false);
        // Forty frames outlast any blend into the hero view, so the follow starts from a camera at
        // rest.
        _game.Frame(40);
        Assert.True(_director.BeginProjectileFollow(Projectile(), true, new Vector3(0, 0, 22), null));
        _game.Frame(10);
        Assert.Same(Follow, Brain.ActiveVirtualCamera);
        // Hero to follow is a cut, so nothing may still be blending.
        Assert.False(Brain.IsBlending);
        // Taken while the follow view is live, as the starting point for the halfway check below.
        Vector3 from = _main.Transform.Position;

        _director.SetObserver(0);
        _game.Frame();
        Assert.Equal(new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 0.5f), Brain.ActiveBlend!.Definition);
        _game.Frame(15);
        // A quarter second in, an ease in-out has covered half the way.
        Vector3 to = _director.ObserverCamP1!.State.Position;
        Assert.True(Vector3.Distance(Vector3.Lerp(from, to, 0.5f), _main.Transform.Position) < 0.05f);
        // With the frames before it this passes the 30 that half a second takes, so the blend has
        // to be finished.
        _game.Frame(16);
        Assert.False(Brain.IsBlending);
        Assert.True(Vector3.Distance(to, _main.Transform.Position) < 1e-3f);

        // A second follow, this time left for a hero, which has to be a cut with the view in place
        // after one frame.
        Assert.True(_director.BeginProjectileFollow(Projectile(), false, default, null));
        _game.Frame(5);
        _director.SetHeroTurn(0, 2, false);
        _game.Frame();
        Assert.Same(Hero(0, 2), Brain.ActiveVirtualCamera);
        Assert.False(Brain.IsBlending);
        Assert.True(Vector3.Distance(Hero(0, 2).State.Position, _main.Transform.Position) < 1e-3f);
        // Leaving the follow camera must also end the tracking, not only hide the view.
        Assert.False(Follow.GetComponent<HeroProjectileFollowCam>()!.IsFollowing);
    }

    /// <summary>
    /// Zero seconds stands for a cut. Any pair into follow cuts, while leaving it depends on the
    /// target: the menu cuts, an observer blends as tested above.
    /// </summary>
    [Theory]
    [InlineData("hero", "hero2", 0.35f)]
    [InlineData("hero", "observer", 0.5f)]
    [InlineData("observer", "hero", 0.5f)]
    [InlineData("observer", "observer2", 0.35f)]
    [InlineData("menu", "observer", 0.5f)]
    [InlineData("hero", "follow", 0f)]
    [InlineData("follow", "menu", 0f)]
    [InlineData("observer", "edit", 0.45f)]
    [InlineData("overview", "edit", 0.3f)]
    [InlineData("edit", "hero", 0.45f)]
    [InlineData("hero", "intro", 0.4f)]
    [InlineData("intro", "follow", 0f)]
    [InlineData("intro", "observer", 0.5f)]
    public void The_blend_follows_the_kinds_of_the_two_cameras(string from, string to, float seconds)
    {
        Show(Named(from));
        // Lets the first switch finish, as the longest blend listed lasts 0.5 seconds or 30
        // frames.
        _game.Frame(40);
        Show(Named(to));
        CameraBlendDefinition blend = Brain.DefaultBlend;
        // A cut counts as zero whatever time its definition carries.
        Assert.Equal(seconds, blend.IsCut ? 0f : blend.Time, 3);
        if (!blend.IsCut) Assert.Equal(CameraBlendStyle.EaseInOut, blend.Style);
    }

    [Fact]
    public void One_request_is_applied_a_frame_and_the_latest_wins()
    {
        _director.RequestActivate(Hero(0, 0));
        // Overwrites the request above before any frame has applied it, so the first camera never
        // goes live.
        _director.RequestActivate(Hero(0, 1));
        _game.Frame();
        Assert.Same(Hero(0, 1), _director.Current);
        Assert.False(Hero(0, 0).Enabled);
        // The live camera is raised to 100 while the others stay at 0, which is how the brain
        // picks it.
        Assert.Equal(100, Hero(0, 1).Priority);
        Assert.All(_director.players[1].heroTurnCams, c => Assert.Equal(0, c!.Priority));

        // Uses up this frame's one switch, so the request that follows has to wait for the next
        // frame even though it is applied by hand.
        _director.ApplyRequested(force: false);
        _director.RequestActivate(Hero(0, 2));
        _director.ApplyRequested(force: false);
        Assert.Same(Hero(0, 1), _director.Current);
        _game.Frame();
        Assert.Same(Hero(0, 2), _director.Current);
    }

    [Fact]
    public void Asking_for_the_live_camera_drops_a_pending_cut()
    {
        Show(_director.ObserverCamP1!);
        _director.ForceNextTransitionCut();
        // This camera is already live, so no transition takes place, but the cut armed above is
        // dropped. Otherwise it would hit the later move to the hero, which has to blend over 0.5
        // seconds.
        _director.RequestActivate(_director.ObserverCamP1);
        _game.Frame();
        _director.SetHeroTurn(0, 0, false);
        _game.Frame();
        Assert.Equal(0.5f, Brain.DefaultBlend.Time);
        Assert.False(Brain.DefaultBlend.IsCut);
    }

    /// <summary>
    /// The dip needs both a change of hero and two cameras close together: 0.1 apart counts as one
    /// place, 0.3 does not.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true, true)]
    [InlineData(0.3f, true, false)]
    [InlineData(0.1f, false, false)]
    public void Switching_between_hero_cameras_at_one_place_pulls_the_view_back_briefly(float apart, bool switchedHero, bool dips)
    {
        Hero(0, 1).Transform.Position = Hero(0, 0).Transform.Position + new Vector3(apart, 0f, 0f);
        _director.SetHeroTurn(0, 0, false);
        _game.Frame(40);
        _director.SetHeroTurn(0, 1, switchedHero);
        // The dip begins with the call itself, before any frame has run.
        Assert.Equal(dips, _director.IsDipRunning);
        _game.Frame(6);
        CameraState shown = Brain.CurrentState;
        // The brain's state leaves the dip out, so the distance from it to the real camera,
        // measured along the view direction, is how far the view was pulled back.
        float back = Vector3.Dot(shown.Position - _main.Transform.Position, shown.Forward);
        Assert.Equal(dips ? 0.5f : 0f, back, 2);
        _game.Frame(20);
        Assert.False(_director.IsDipRunning);
        // Once the dip is over the real camera has to match the brain exactly, with no offset left
        // behind.
        Assert.Equal(Brain.CurrentState.Position, _main.Transform.Position);
    }

    [Fact]
    public void Leaving_the_castle_editor_returns_to_the_camera_live_before_the_first_switch()
    {
        Show(Hero(0, 2));
        _director.SwitchToCastleEditCam(0, null, null);
        _game.Frame();
        // Moving between editor layers must not replace the remembered camera, or the return would
        // end on layer 0 instead of the hero.
        _director.SwitchToCastleEditCam(2, null, null);
        _game.Frame();
        // An observer request made while editing must not take the view; layer 2 is still live
        // afterwards.
        _director.SetObserver(1);
        // No camera exists for layer 7, so this only warns and leaves the view as it is.
        _director.SwitchToCastleEditCam(7, null, null);
        Assert.Contains("No layer Cam defined", _game.Warnings);
        _game.Frame();
        Assert.Same(_director.CastleEditCam[2], _director.Current);
        _director.ReturnFromCastleEditCam();
        _game.Frame();
        Assert.Same(Hero(0, 2), _director.Current);
        Assert.False(_director.IsInCastleEditMode);
    }

    [Fact]
    public void Observers_follow_the_ship_and_fall_back_when_one_is_missing()
    {
        _turns.ShipOut = true;
        _director.SetObserver(1);
        _game.Frame();
        Assert.Same(_director.ShipObserverCamP2, _director.Current);
        _turns.ShipOut = false;
        // With the second observer gone, the lookup has to return the first one and log the
        // fallback.
        _director.ObserverCamP2 = null;
        Assert.Same(_director.ObserverCamP1, _director.GetObserverCam(5));
        Assert.Contains(_game.Logged, l => l.Message == "Return fall back observer");
    }

    [Fact]
    public void Restoring_from_a_temporary_camera_shows_the_turn_view_unless_the_camera_was_given_up()
    {
        var temporary = new SceneObject("TopDown").AddComponent<VirtualCamera>();
        // The caller's 0.8 seconds replaces the duration that the camera kinds would give.
        _director.PanToTemporaryGameplayCamera(temporary, 0.8f);
        _game.Frame();
        Assert.Equal(0.8f, Brain.DefaultBlend.Time);
        Assert.True(_director.OwnsTemporaryGameplayCamera(temporary));

        _turns.CurrentPhase = TurnPhase.Aiming;
        _turns.CurrentTeamIndex = 1;
        // No hero is chosen yet; the restore then has to show the team's hero 0.
        _turns.CurrentHeroIndex = -1;
        _director.RestoreGameplayCamera(temporary);
        _game.Frame();
        Assert.Same(Hero(1, 0), _director.Current);
        // The camera was given up by the first restore, so this second call must change nothing,
        // and the pan below is refused for the same reason.
        _director.RestoreGameplayCamera(temporary);
        _game.Frame();
        Assert.Same(Hero(1, 0), _director.Current);
        Assert.False(_director.TryPanFromTemporaryCameraToObserver(temporary, 0, 1f));
    }

    [Fact]
    public void Turn_events_drive_the_views_only_when_asked_to()
    {
        // In the default setting the director leaves turn events alone, so the view may not move
        // to this hero.
        _turns.Raise(0, 1, TurnPhase.Aiming);
        _game.Frame();
        Assert.NotSame(Hero(0, 1), _director.Current);

        // The flag changes while the director is disabled, so the new value is in place when it is
        // enabled again. With false the events themselves move the camera.
        _director.Enabled = false;
        _director.driveFromTurnManager = false;
        _director.Enabled = true;
        _turns.Raise(0, 1, TurnPhase.Aiming);
        _game.Frame();
        Assert.Same(Hero(0, 1), _director.Current);
        _turns.Raise(0, 1, TurnPhase.Resolving);
        _game.Frame();
        Assert.Same(_director.ObserverCamP1, _director.Current);
        // Resolving shows the observer and also forgets the hero camera armed for the aim.
        Assert.Null(_director.ArmedHeroCam);
    }

    [Fact]
    public void While_a_hero_camera_is_live_the_follow_camera_stands_where_it_stands()
    {
        _director.SetHeroTurn(1, 1, false);
        _game.Frame(2);
        // Sharing position and field of view means that the cut to the follow camera starts from
        // the picture already on screen.
        Assert.Equal(Hero(1, 1).State.Position, Follow.State.Position);
        Assert.Equal(Hero(1, 1).Lens.FieldOfView, Follow.Lens.FieldOfView);
    }

    [Fact]
    public void A_shake_without_a_direction_goes_along_the_default_and_ignores_slow_motion()
    {
        // A zero vector names no direction, so the default one is used, which here moves the view
        // along Y only.
        _director.Shake(2f, Vector3.Zero);
        Assert.Equal(1, ImpulseManager.ActiveImpulseCount);
        _game.Frame(3);
        Vector3 offset = ImpulseManager.GetDisplacement(Layers.AllMask);
        Assert.True(MathF.Abs(offset.Y) > 0f && offset.X == 0f && offset.Z == 0f);

        // At a tenth of the speed, one second of the host is only 0.1 seconds of game time, yet
        // the shake has to be over: it runs on unscaled time.
        Time.TimeScale = 0.1f;
        _game.Host.RunSeconds(1f);
        Assert.Equal(0, ImpulseManager.ActiveImpulseCount);
        // Static state, put back before the rest of the test runs.
        Time.TimeScale = 1f;

        // Without a source the shake is skipped with a warning instead of throwing.
        _director.impulseSource = null;
        _director.ShakeHit(1f);
        Assert.Contains(_game.Warnings, w => w.StartsWith("[CameraBehavior] No impulseSource assigned."));
    }
}
