using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>The goblin's beam: what it strikes along its line, and that every beam hands the turn on.</summary>
public sealed class RayShotTests : IDisposable
{
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    GoblinRayCustom Fire(ProjectileEffect? effect, out ChunkHealth far, out ChunkHealth near)
    {
        near = Blocks.Block(null, new Vector3(0f, 5f, 1.5f), 1000f);
        far = Blocks.Block(null, new Vector3(0f, 5f, 8f), 1000f);
        _range.Frame();
        ProjectileDefinition shot = ShotCatalogue.Of(World.Current).NormalShot(HeroType.GoblinEngineer);
        SceneObject ray = SceneObject.Instantiate(shot.projectilePrefab!, new Vector3(0f, 5f, 0f), Quaternion.Identity);
        ProjectileImpact impact = ray.GetComponent<ProjectileImpact>()!;
        impact.effect = effect;
        impact.heroStats = Targets.Stats(radius: 0.3f);
        impact.sourceTeamIndex = 0;
        GoblinRayCustom beam = ray.GetComponent<GoblinRayCustom>()!;
        beam.DoCustomShoot(new Vector3(0f, 5f, 0f), Vector3.UnitZ, Vector3.Zero, impact.heroStats, shot);
        return beam;
    }

    [Fact]
    public void A_beam_strikes_what_lies_beyond_its_ignored_reach_and_hands_the_turn_on_after_its_lifetime()
    {
        GoblinRayCustom beam = Fire(new LaserRayEffect { RayLength = 20f }, out ChunkHealth far, out ChunkHealth near);
        float life = beam.RayLifeTime;

        _range.Game.Host.RunSeconds(beam.DelayTime + 0.1f);
        Assert.Equal(0f, Targets.Taken(near));
        Assert.Equal(50f, Targets.Taken(far), 2);
        Assert.Empty(_range.Turn.Switches);

        _range.Game.Host.RunSeconds(life);
        Assert.Equal((0f, 0f), Assert.Single(_range.Turn.Switches));
        Assert.False(beam.IsAlive);
    }

    [Fact]
    public void A_beam_without_its_laser_effect_or_a_camera_still_fires_along_the_launch_and_hands_the_turn_on()
    {
        GoblinRayCustom beam = Fire(new RecordingEffect(), out ChunkHealth far, out _);

        Assert.True(_range.RunUntil(() => _range.Turn.Switches.Count > 0, 300), "the turn was never handed on");
        Assert.Contains(GoblinRayCustom.MissingEffectWarning, _range.Game.Warnings);
        Assert.False(beam.IsAlive);
        Assert.Equal(0f, Targets.Taken(far));
    }

    [Fact]
    public void Rokans_beam_waits_its_delay_strikes_with_scaled_shield_damage_and_hands_the_turn_on()
    {
        ChunkHealth far = Blocks.Block(null, new Vector3(0f, 5f, 8f), 1000f);
        _range.Frame();
        ProjectileDefinition shot = ShotCatalogue.Of(World.Current).UltimateAmmo(HeroType.Rokan)!;
        SceneObject ray = SceneObject.Instantiate(shot.projectilePrefab!, new Vector3(0f, 5f, 0f), Quaternion.Identity);
        ProjectileImpact impact = ray.GetComponent<ProjectileImpact>()!;
        impact.effect = shot.impactEffect;
        HeroStats stats = Targets.Stats(radius: 0.3f);
        stats.ShieldDamagePerProjectile = 3;
        impact.heroStats = stats;
        impact.sourceTeamIndex = 0;
        RokanUltimateRayCustom beam = ray.GetComponent<RokanUltimateRayCustom>()!;
        beam.shieldDamageMult = 1.5f;
        beam.DoCustomShoot(new Vector3(0f, 5f, 0f), Vector3.UnitZ, Vector3.Zero, stats, shot);

        _range.Game.Host.RunSeconds(beam.damageDelay - 0.1f);
        Assert.Equal(0f, Targets.Taken(far));
        _range.Game.Host.RunSeconds(0.2f);
        Assert.Equal(50f, Targets.Taken(far), 2);
        Assert.Equal(4, impact.heroStats.ShieldDamagePerProjectile);

        Assert.True(_range.RunUntil(() => _range.Turn.Switches.Count > 0, 300), "the turn was never handed on");
        Assert.False(beam.IsAlive);
    }
}
