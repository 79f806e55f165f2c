using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.HeroShots.Dragon;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.SceneSetup;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>The player's shots in the running match that leave or fly other than a plain ball: the
/// drill's wobble, the archer's bowing arrows, the arc wave rolled by its crosshair's turning blade,
/// the dragon flight's aim line, and the overlay camera that draws the aim on turn over the scene.</summary>
public sealed class PlayerShotFlightTests
{
    static GameFixture Start(string name, params HeroType[] heroes) => new(name, world =>
    {
        world.Services.Set(Match.MatchFixture.Balancing);
        HeroShotsScene.Build(computerAgainstComputer: false, heroes);
    });

    static CannonShooter AimingCannon(GameFixture game)
    {
        Assert.True(game.Host.RunUntil(() => TurnManager.Instance is { CurrentPhase: Phase.Aiming, CurrentTeamIndex: 0 }, 1800), "the player's turn never came");
        return TurnManager.Instance!.GetCurrentHeroContainer()!.CannonRig!;
    }

    static Vector3 EnemyCastleCentre => CastleSpawnManager.Instance!.EnemeyCastleContainer!.GetSlotPos(CastleSlotPosition.MiddleMiddle, 0, false) + Vector3.UnitY * 2f;

    /// <summary>Every projectile the shot creates, from the moment it is made.</summary>
    static List<SceneObject> Collect(GameFixture game)
    {
        var spawned = new List<SceneObject>();
        game.Services.GetOrAdd<ProjectileSpawns>().OnProjectileSpawned += spawned.Add;
        return spawned;
    }

    static T First<T>(GameFixture game, List<SceneObject> spawned) where T : Component
    {
        Assert.True(game.Host.RunUntil(() => spawned.Any(s => s.GetComponent<T>() is not null), 300), $"no {typeof(T).Name} left the cannon");
        return spawned.Select(s => s.GetComponent<T>()).OfType<T>().First();
    }

    [Fact]
    public void The_drill_wobbles_off_its_path_fading_in_up_to_its_amount_and_steadies_once_it_bites()
    {
        using GameFixture game = Start(nameof(PlayerShotFlightTests), HeroType.MoleDrill);
        CannonShooter cannon = AimingCannon(game);
        List<SceneObject> spawned = Collect(game);
        cannon.SetDefaultAimAtWorldPoint(EnemyCastleCentre + Vector3.UnitY * 6f);
        cannon.TryFire();
        ProjectileFlightJitter jitter = First<ProjectileFlightJitter>(game, spawned);
        DrillingProjectileImpact drill = jitter.GetComponent<DrillingProjectileImpact>()!;

        var offsets = new List<float>();
        Assert.True(game.Host.RunUntil(() =>
        {
            offsets.Add(jitter.Offset.Length());
            return drill.IsDrilling || !drill.IsAlive;
        }, 1200), "the drill never reached anything");
        Assert.True(drill.IsDrilling, "the drill ended without biting");
        float first = offsets.First(o => o > 0f), widest = offsets.Max();
        Assert.True(widest > 0.1f && widest <= HeroShotTemplates.DrillJitter + 1e-3f, $"the wobble reached {widest:F3} m, not up to {HeroShotTemplates.DrillJitter}");
        Assert.True(first < widest * 0.6f, $"the wobble started at {first:F3} m of {widest:F3}: it does not fade in");

        Vector3 held = jitter.Offset;
        game.Frame(10);
        Assert.Equal(held, jitter.Offset);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_archers_arrows_bow_out_along_their_spread_and_close_on_the_aim_line_where_it_meets_the_castle()
    {
        using GameFixture game = Start(nameof(PlayerShotFlightTests), HeroType.Archer);
        CannonShooter cannon = AimingCannon(game);
        List<SceneObject> spawned = Collect(game);
        cannon.SetDefaultAimAtWorldPoint(EnemyCastleCentre);
        cannon.TryFire();
        First<ProjectileCurveMovement>(game, spawned);
        game.Frame();

        var arrows = spawned.Select(s => (Curve: s.GetComponent<ProjectileCurveMovement>()!, Start: s.Transform.Position)).ToList();
        Assert.All(arrows, a => Assert.True(a.Curve.TargetDist > 0f, "the aim line met nothing: the arrow flies unbent"));
        var widest = new float[arrows.Count];
        var last = new float[arrows.Count];
        Assert.True(game.Host.RunUntil(() =>
        {
            bool any = false;
            for (int i = 0; i < arrows.Count; i++)
            {
                if (!arrows[i].Curve.IsAlive || arrows[i].Curve.GetComponent<ProjectileImpact>() is { HasHit: true }) continue;
                any = true;
                Vector3 c = Vector3.Normalize(arrows[i].Curve.TargetDircetion), d = arrows[i].Curve.Transform.Position - arrows[i].Start;
                last[i] = (d - c * Vector3.Dot(d, c)).Length();
                widest[i] = MathF.Max(widest[i], last[i]);
            }
            return !any;
        }, 1200), "the arrows never landed");

        Assert.All(widest, w => Assert.InRange(w, HeroShotTemplates.ArrowBow * 0.6f, HeroShotTemplates.ArrowBow * 1.1f));
        Assert.All(last, l => Assert.True(l < 1.2f, $"an arrow struck {l:F2} m off the aim line"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void An_arc_wave_leaves_rolled_by_its_crosshairs_turning_blade_at_the_release()
    {
        using GameFixture game = Start(nameof(PlayerShotFlightTests), HeroType.Templar);
        CannonShooter cannon = AimingCannon(game);
        Assert.True(game.Host.RunUntil(() => cannon.CrosshairTransform?.GetComponentInChildren<RotatingAdjustableAim>() is not null, 300), "the crosshair has no blade");
        RotatingAdjustableAim blade = cannon.CrosshairTransform!.GetComponentInChildren<RotatingAdjustableAim>()!;
        float start = blade.CurrentAngle;
        game.Frame(30);
        Assert.NotEqual(start, blade.CurrentAngle);
        // Released well off level, so a wave that ignored the blade would show it.
        Assert.True(game.Host.RunUntil(() => blade.CurrentAngle is > 40f and < 140f, 600), "the blade stopped turning");

        List<SceneObject> spawned = Collect(game);
        float angle = blade.CurrentAngle;
        cannon.TryFire();
        ArcImpact wave = First<ArcImpact>(game, spawned);
        Vector3 forward = wave.Transform.Forward;
        Vector3 level = Vector3.Transform(Vector3.UnitX, Quat.LookRotation(forward, Vector3.UnitY));
        Vector3 right = wave.Transform.Right;
        float roll = MathF.Atan2(Vector3.Dot(Vector3.Cross(level, right), forward), Vector3.Dot(level, right)) * 180f / MathF.PI;
        Assert.True(MathF.Abs(Mathx.DeltaAngle(roll, angle)) < 1f, $"the wave rolled {roll:F1}°, the blade stood at {angle:F1}°");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_crosshair_is_drawn_by_the_overlay_camera_which_keeps_the_main_cameras_view()
    {
        using GameFixture game = Start(nameof(PlayerShotFlightTests), HeroType.Templar);
        CannonShooter cannon = AimingCannon(game);
        Assert.True(game.Host.RunUntil(() => cannon.IsMyTurnActive && cannon.CrosshairTransform is not null, 300), "no crosshair on turn");
        Camera main = Camera.Main!;
        Camera overlay = SceneObject.Find("OverlayCamera")!.GetComponent<Camera>()!;
        Assert.All(cannon.CrosshairTransform!.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(MatchLayers.Overlay, r.SceneObject.Layer));
        // The opponent's cannons, off turn, keep theirs in the scene, where their own castle hides them.
        Transform? idle = TurnManager.Instance!.GetHeroContainer(1, 0)!.CannonRig!.CrosshairTransform;
        Assert.True(idle is null || idle.SceneObject.Layer == Engine.Core.Layers.Default, "an idle cannon's crosshair is drawn over the scene");
        Assert.False(Engine.Core.Layers.Contains(main.CullingMask, MatchLayers.Overlay));
        Assert.Equal(1 << MatchLayers.Overlay, overlay.CullingMask);

        main.FieldOfView = 41f;
        main.Transform.Position += new Vector3(0.5f, 0.25f, 0f);
        game.Frame();
        Assert.Equal(main.Transform.Position, overlay.Transform.Position);
        Assert.Equal(main.Transform.Rotation, overlay.Transform.Rotation);
        Assert.Equal(main.FieldOfView, overlay.FieldOfView);
        Assert.True(overlay.Depth > main.Depth);
    }

    [Fact]
    public void While_the_player_steers_the_dragon_its_aim_line_runs_from_the_mouth_to_what_the_views_centre_meets()
    {
        using GameFixture game = Start(nameof(PlayerShotFlightTests), HeroType.DragonQueen);
        CannonShooter cannon = AimingCannon(game);
        List<SceneObject> spawned = Collect(game);
        cannon.TryFire();
        DragonQueenProjectile dragon = First<DragonQueenProjectile>(game, spawned);
        TrajectoryPreview preview = dragon.GetComponent<TrajectoryPreview>()!;
        Assert.False(preview.line!.Enabled);
        Assert.True(game.Host.RunUntil(() => dragon.CurrentFlightPhase == DragonQueenProjectile.FlightPhase.Orbit, 1200), "the dragon never reached its route");
        // Past the blend into the flight view.
        game.Frame(60);

        LineRenderer line = preview.line;
        Assert.True(line.Enabled && line.PositionCount >= 2, "no aim line in the flight");
        Assert.True(Vector3.Distance(preview.firePoint!.Position, line.GetPosition(0)) < 0.5f, "the line does not start at the mouth");
        Camera main = Camera.Main!;
        Vector3 end = line.GetPosition(line.PositionCount - 1), toEnd = end - main.Transform.Position;
        float offRay = (toEnd - main.Transform.Forward * Vector3.Dot(toEnd, main.Transform.Forward)).Length();
        Assert.True(offRay < 0.5f, $"the line ends {offRay:F2} m off the view's centre");

        Assert.True(game.Host.RunUntil(() => !dragon.IsAlive || dragon.CurrentFlightPhase is DragonQueenProjectile.FlightPhase.Exit or DragonQueenProjectile.FlightPhase.Finished, 3000), "the flight never ended");
        game.Frame();
        Assert.True(!dragon.IsAlive || !line.Enabled, "the aim line outlived the flight");
        Assert.Empty(game.Errors);
    }
}
