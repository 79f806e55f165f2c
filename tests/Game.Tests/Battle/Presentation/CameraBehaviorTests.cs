using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Presentation.Cameras;

namespace Bastionfray.Game.Tests.Battle.Presentation;

public sealed class CameraBehaviorTests : IDisposable
{
    readonly GameFixture m_Game = new("CameraTests");
    readonly CameraBehavior m_Director;
    readonly Camera m_Main;
    readonly FakeTurns m_Turns = new();

    public CameraBehaviorTests()
    {
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        m_Main = main.AddComponent<Camera>();
        World.Current.Services.Set<ITurnCameraView>(m_Turns);
        m_Director = CameraRigs.Build(m_Main);
        m_Game.Frame();
    }

    public void Dispose() => m_Game.Dispose();

    sealed class FakeTurns : ITurnCameraView
    {
        public int CurrentTeamIndex { get; set; }
        public int CurrentHeroIndex { get; set; }
        public TurnPhase CurrentPhase { get; set; }
        public bool ShipOut { get; set; }
        public bool IsShipActive(int team) => ShipOut;
        public event Action<int, int, TurnPhase>? OnTurnChanged;
        public void Raise(int team, int hero, TurnPhase phase) => OnTurnChanged?.Invoke(team, hero, phase);
    }

    CameraBrain Brain => m_Director.Brain!;
    VirtualCamera Hero(int side, int hero) => m_Director.players[side].heroTurnCams[hero]!;
    VirtualCamera Follow => m_Director.ProjectileFollowCam!;

    VirtualCamera Named(string which) => which switch
    {
        "hero" => Hero(0, 0),
        "hero2" => Hero(0, 1),
        "observer" => m_Director.ObserverCamP1!,
        "observer2" => m_Director.ObserverCamP2!,
        "menu" => m_Director.ManueCam!,
        "follow" => Follow,
        "edit" => m_Director.CastleEditCam[1],
        "overview" => m_Director.CastleEditCamOverview!,
        "intro" => m_Director.IntroCam!,
        _ => throw new ArgumentOutOfRangeException(nameof(which)),
    };

    void Show(VirtualCamera camera)
    {
        m_Director.RequestActivate(camera);
        m_Game.Frame();
        Assert.Same(camera, Brain.ActiveVirtualCamera);
    }

    Transform Projectile()
    {
        var shot = new SceneObject("Shot");
        shot.Transform.Position = new Vector3(0f, 20f, 0f);
        return shot.Transform;
    }

    [Fact]
    public void The_follow_camera_blends_to_an_observer_over_half_a_second_with_an_ease_and_cuts_to_a_hero()
    {
        m_Director.SetHeroTurn(0, 0, false);
        m_Game.Frame(40);
        Assert.True(m_Director.BeginProjectileFollow(Projectile(), true, new Vector3(0, 0, 22), null));
        m_Game.Frame(10);
        Assert.Same(Follow, Brain.ActiveVirtualCamera);
        Assert.False(Brain.IsBlending);
        Vector3 from = m_Main.Transform.Position;

        m_Director.SetObserver(0);
        m_Game.Frame();
        Assert.Equal(new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 0.5f), Brain.ActiveBlend!.Definition);
        m_Game.Frame(15);
        // A quarter second in, an ease in-out has covered half the way.
        Vector3 to = m_Director.ObserverCamP1!.State.Position;
        Assert.True(Vector3.Distance(Vector3.Lerp(from, to, 0.5f), m_Main.Transform.Position) < 0.05f);
        m_Game.Frame(16);
        Assert.False(Brain.IsBlending);
        Assert.True(Vector3.Distance(to, m_Main.Transform.Position) < 1e-3f);

        Assert.True(m_Director.BeginProjectileFollow(Projectile(), false, default, null));
        m_Game.Frame(5);
        m_Director.SetHeroTurn(0, 2, false);
        m_Game.Frame();
        Assert.Same(Hero(0, 2), Brain.ActiveVirtualCamera);
        Assert.False(Brain.IsBlending);
        Assert.True(Vector3.Distance(Hero(0, 2).State.Position, m_Main.Transform.Position) < 1e-3f);
        Assert.False(Follow.GetComponent<HeroProjectileFollowCam>()!.IsFollowing);
    }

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
        m_Game.Frame(40);
        Show(Named(to));
        CameraBlendDefinition blend = Brain.DefaultBlend;
        Assert.Equal(seconds, blend.IsCut ? 0f : blend.Time, 3);
        if (!blend.IsCut) Assert.Equal(CameraBlendStyle.EaseInOut, blend.Style);
    }

    [Fact]
    public void One_request_is_applied_a_frame_and_the_latest_wins()
    {
        m_Director.RequestActivate(Hero(0, 0));
        m_Director.RequestActivate(Hero(0, 1));
        m_Game.Frame();
        Assert.Same(Hero(0, 1), m_Director.Current);
        Assert.False(Hero(0, 0).Enabled);
        Assert.Equal(100, Hero(0, 1).Priority);
        Assert.All(m_Director.players[1].heroTurnCams, c => Assert.Equal(0, c!.Priority));

        m_Director.ApplyRequested(force: false);
        m_Director.RequestActivate(Hero(0, 2));
        m_Director.ApplyRequested(force: false);
        Assert.Same(Hero(0, 1), m_Director.Current);
        m_Game.Frame();
        Assert.Same(Hero(0, 2), m_Director.Current);
    }

    [Fact]
    public void Asking_for_the_live_camera_drops_a_pending_cut()
    {
        Show(m_Director.ObserverCamP1!);
        m_Director.ForceNextTransitionCut();
        m_Director.RequestActivate(m_Director.ObserverCamP1);
        m_Game.Frame();
        m_Director.SetHeroTurn(0, 0, false);
        m_Game.Frame();
        Assert.Equal(0.5f, Brain.DefaultBlend.Time);
        Assert.False(Brain.DefaultBlend.IsCut);
    }

    [Theory]
    [InlineData(0.1f, true, true)]
    [InlineData(0.3f, true, false)]
    [InlineData(0.1f, false, false)]
    public void Switching_between_hero_cameras_at_one_place_pulls_the_view_back_briefly(float apart, bool switchedHero, bool dips)
    {
        Hero(0, 1).Transform.Position = Hero(0, 0).Transform.Position + new Vector3(apart, 0f, 0f);
        m_Director.SetHeroTurn(0, 0, false);
        m_Game.Frame(40);
        m_Director.SetHeroTurn(0, 1, switchedHero);
        Assert.Equal(dips, m_Director.IsDipRunning);
        m_Game.Frame(6);
        CameraState shown = Brain.CurrentState;
        float back = Vector3.Dot(shown.Position - m_Main.Transform.Position, shown.Forward);
        Assert.Equal(dips ? 0.5f : 0f, back, 2);
        m_Game.Frame(20);
        Assert.False(m_Director.IsDipRunning);
        Assert.Equal(Brain.CurrentState.Position, m_Main.Transform.Position);
    }

    [Fact]
    public void Leaving_the_castle_editor_returns_to_the_camera_live_before_the_first_switch()
    {
        Show(Hero(0, 2));
        m_Director.SwitchToCastleEditCam(0, null, null);
        m_Game.Frame();
        m_Director.SwitchToCastleEditCam(2, null, null);
        m_Game.Frame();
        m_Director.SetObserver(1);
        m_Director.SwitchToCastleEditCam(7, null, null);
        Assert.Contains("No layer Cam defined", m_Game.Warnings);
        m_Game.Frame();
        Assert.Same(m_Director.CastleEditCam[2], m_Director.Current);
        m_Director.ReturnFromCastleEditCam();
        m_Game.Frame();
        Assert.Same(Hero(0, 2), m_Director.Current);
        Assert.False(m_Director.IsInCastleEditMode);
    }

    [Fact]
    public void Observers_follow_the_ship_and_fall_back_when_one_is_missing()
    {
        m_Turns.ShipOut = true;
        m_Director.SetObserver(1);
        m_Game.Frame();
        Assert.Same(m_Director.ShipObserverCamP2, m_Director.Current);
        m_Turns.ShipOut = false;
        m_Director.ObserverCamP2 = null;
        Assert.Same(m_Director.ObserverCamP1, m_Director.GetObserverCam(5));
        Assert.Contains(m_Game.Logged, l => l.Message == "Return fall back observer");
    }

    [Fact]
    public void Restoring_from_a_temporary_camera_shows_the_turn_view_unless_the_camera_was_given_up()
    {
        var temporary = new SceneObject("TopDown").AddComponent<VirtualCamera>();
        m_Director.PanToTemporaryGameplayCamera(temporary, 0.8f);
        m_Game.Frame();
        Assert.Equal(0.8f, Brain.DefaultBlend.Time);
        Assert.True(m_Director.OwnsTemporaryGameplayCamera(temporary));

        m_Turns.CurrentPhase = TurnPhase.Aiming;
        m_Turns.CurrentTeamIndex = 1;
        m_Turns.CurrentHeroIndex = -1;
        m_Director.RestoreGameplayCamera(temporary);
        m_Game.Frame();
        Assert.Same(Hero(1, 0), m_Director.Current);
        m_Director.RestoreGameplayCamera(temporary);
        m_Game.Frame();
        Assert.Same(Hero(1, 0), m_Director.Current);
        Assert.False(m_Director.TryPanFromTemporaryCameraToObserver(temporary, 0, 1f));
    }

    [Fact]
    public void Turn_events_drive_the_views_only_when_asked_to()
    {
        m_Turns.Raise(0, 1, TurnPhase.Aiming);
        m_Game.Frame();
        Assert.NotSame(Hero(0, 1), m_Director.Current);

        m_Director.Enabled = false;
        m_Director.driveFromTurnManager = false;
        m_Director.Enabled = true;
        m_Turns.Raise(0, 1, TurnPhase.Aiming);
        m_Game.Frame();
        Assert.Same(Hero(0, 1), m_Director.Current);
        m_Turns.Raise(0, 1, TurnPhase.Resolving);
        m_Game.Frame();
        Assert.Same(m_Director.ObserverCamP1, m_Director.Current);
        Assert.Null(m_Director.ArmedHeroCam);
    }

    [Fact]
    public void While_a_hero_camera_is_live_the_follow_camera_stands_where_it_stands()
    {
        m_Director.SetHeroTurn(1, 1, false);
        m_Game.Frame(2);
        Assert.Equal(Hero(1, 1).State.Position, Follow.State.Position);
        Assert.Equal(Hero(1, 1).Lens.FieldOfView, Follow.Lens.FieldOfView);
    }

    [Fact]
    public void A_shake_without_a_direction_goes_along_the_default_and_ignores_slow_motion()
    {
        m_Director.Shake(2f, Vector3.Zero);
        Assert.Equal(1, ImpulseManager.ActiveImpulseCount);
        m_Game.Frame(3);
        Vector3 offset = ImpulseManager.GetDisplacement(Layers.AllMask);
        Assert.True(MathF.Abs(offset.Y) > 0f && offset.X == 0f && offset.Z == 0f);

        Time.TimeScale = 0.1f;
        m_Game.Host.RunSeconds(1f);
        Assert.Equal(0, ImpulseManager.ActiveImpulseCount);
        Time.TimeScale = 1f;

        m_Director.impulseSource = null;
        m_Director.ShakeHit(1f);
        Assert.Contains(m_Game.Warnings, w => w.StartsWith("[CameraBehavior] No impulseSource assigned."));
    }
}
