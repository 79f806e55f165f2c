/*
 * Tests two area attacks that travel: a ring that widens from the impact point and an arc wave
 * that slides on through blocks. The ring is started by calling OnImpact with a hand-made context,
 * then watched as host time runs. The arc wave is launched as a real projectile and stepped until
 * it is no longer alive. Damage is read from blocks and RecordingDamageable targets, and the hits
 * reported to the turn from _range.Turn.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>The blast wave's ring and the arc wave's slide.</summary>
public sealed class WaveTests : IDisposable
{
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    static ProjectileImpact Projectile(float radius)
    {
        ProjectileImpact projectile = new SceneObject("Projectile").AddComponent<ProjectileImpact>();
        projectile.maxLifetimeSeconds = 0f;
        projectile.heroStats = Targets.Stats(radius: radius);
        projectile.sourceTeamIndex = 0;
        return projectile;
    }

    [Fact]
    public void The_ring_strikes_a_block_when_it_reaches_it_a_hero_of_two_colliders_once_and_nothing_outside_its_slab()
    {
        var centre = new Vector3(0f, 5f, 0f);
        ChunkHealth block = Blocks.Block(null, centre + new Vector3(3f, 0f, 0f), 1000f);
        // The arm lies nearer the centre, from x = -1.55 to -1.25, than the body, whose near face
        // is at -1.6. The ring meets them at different moments and must still count one hit.
        RecordingDamageable hero = Targets.Unit(centre + new Vector3(-2f, 0f, 0f), twoColliders: true);
        // This target's underside is 2.6 above the centre and only about 1 to the side. A sphere
        // of radius 5 would catch it; a flat ring must not.
        RecordingDamageable above = Targets.Unit(centre + new Vector3(0f, 3.5f, 1f));
        _range.Frame();
        var blast = new BlastwaveEffect { StartRadius = 1f, ExplosionTime = 0.5f };

        blast.OnImpact(Projectile(5f), new ImpactContext { point = centre, normal = Vector3.UnitY, sourceTeamIndex = 0 });
        // The block's near face lies at 2.5: the ring of radius 1 + 4 t reaches it after about 0.19 s.
        _range.Game.Host.RunSeconds(0.15f);
        // In the formula t is the fraction of ExplosionTime: 1 + 4t = 2.5 gives t = 0.375, or
        // 0.1875 s. At 0.15 s the radius is only 2.2, short of the block.
        Assert.Equal(0f, Targets.Taken(block));
        _range.Game.Host.RunSeconds(0.5f);
        Assert.True(Targets.Taken(block) > 0f);
        Assert.Single(hero.Hits);
        Assert.Empty(above.Hits);
    }

    [Fact]
    public void An_arc_wave_through_blocking_pieces_cuts_its_travel_and_speed_by_the_occlusion_factor_each_time()
    {
        ArcImpact wave = Targets.Launch<ArcImpact>(HeroType.Zahra, new Vector3(0f, 5f, 0f), Quaternion.Identity, Targets.Stats(radius: 1f), new ArcwaveEffect { useOcclusion = true });
        wave.damageMask = Physics.AllLayers;
        wave.maxLifetimeSeconds = 0f;
        wave.InitProjectile();
        Rigidbody body = wave.GetComponent<Rigidbody>()!;
        // Both sources of gravity are off, so the wave flies level along z at 10 and only the
        // blocks can slow it.
        body.UseGravity = false;
        wave.GetComponent<ScaledGravity>()!.Enabled = false;
        body.Velocity = new Vector3(0f, 0f, 10f);
        ChunkHealth first = Blocks.Block(null, new Vector3(0f, 5f, 1.5f), 1000f);
        ChunkHealth second = Blocks.Block(null, new Vector3(0f, 5f, 4f), 1000f);
        _range.Frame();

        float speed = 0f;
        // The speed is stored on every step while the wave lives, so after the loop it holds the
        // last value before the end.
        Assert.True(_range.RunUntil(() =>
        {
            if (!wave.IsAlive) return true;
            speed = wave.EffectiveTravelSpeed;
            return false;
        }, 400), "the wave never ended");
        // Two blocks that let 0.2 through: k = 1 - 0.8^4 = 0.5904 each.
        Assert.Equal(10f * 0.5904f * 0.5904f, speed, 1);
        Assert.True(Targets.Taken(first) > Targets.Taken(second), "damage falls off with the travel");
        Assert.True(Targets.Taken(second) > 0f);
        // Two blocks are damaged, but the turn hears of one hit for the whole wave.
        Assert.Equal(1, _range.Turn.Hits);
    }

    [Fact]
    public void An_arc_wave_whose_first_contact_is_the_ground_ends_there_and_reports_the_hit()
    {
        ArcImpact wave = Targets.Launch<ArcImpact>(HeroType.Zahra, new Vector3(0f, 2f, 0f), Quaternion.Identity, Targets.Stats(radius: 1f), new ArcwaveEffect());
        wave.InitProjectile();
        wave.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, -10f, 5f);

        Assert.True(_range.RunUntil(() => !wave.IsAlive, 60), "the wave flew on through the ground");
        // Ending on the ground must also clear the travelling state and report one hit, as a wave
        // that went through blocks does.
        Assert.False(wave.IsTravelling);
        Assert.Equal(1, _range.Turn.Hits);
    }
}
