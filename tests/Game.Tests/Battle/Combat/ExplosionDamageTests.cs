/*
 * Sets off HighExplosiveEffect by hand among a few placed blocks and units, then reads the damage
 * from the blocks' hit points and from the hits a RecordingDamageable collected. Stats, Projectile
 * and At build the inputs, so a test only places its targets, runs a frame on the shared
 * ShotFixture and calls OnImpact. The expected numbers all come from the figures in Stats: 50 at
 * the centre, falling in a straight line to 10 at the rim. Dispose tears the fixture down after
 * each case.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>The reference explosion: fall-off, the floor at the rim, occlusion by a block, and each
/// block and receiver hit at most once.</summary>
public sealed class ExplosionDamageTests : IDisposable
{
    const float Radius = 4f;
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    /// <summary>damage 100, 50 % to blocks, 20 % at the rim: 50 full, 10 at the edge.</summary>
    internal static HeroStats Stats(float radius = Radius) => new()
    {
        damage = 100f,
        StruktureDamage = 50,
        HeroDamage = 50,
        DirectHeroDamage = 80,
        MinRadiusDamage = 20,
        explosionRadius = radius,
        EnemeyDamageMultiplier = 1f,
    };

    /// <summary>
    /// Gives the projectile the same source as At, team 0 and hero 1, so the hero index asserted on
    /// a recorded hit holds whichever of the two supplied it.
    /// </summary>
    internal static ProjectileImpact Projectile(HeroStats stats)
    {
        ProjectileImpact impact = new SceneObject("Projectile").AddComponent<ProjectileImpact>();
        impact.maxLifetimeSeconds = 0f;
        impact.heroStats = stats;
        impact.sourceTeamIndex = 0;
        impact.sourceHeroIndex = 1;
        return impact;
    }

    /// <summary>
    /// Damage is read as lost hit points, so it adds up over explosions. The targets get 1000 so
    /// that no blast here uses them up and cuts a reading short.
    /// </summary>
    static float Taken(ChunkHealth chunk) => chunk.maxHp - chunk.CurrentHp;

    static ImpactContext At(Vector3 point, Collider? hit = null) => new()
    {
        point = point,
        normal = -Vector3.UnitX,
        hitCollider = hit,
        sourceTeamIndex = 0,
        sourceHeroIndex = 1,
    };

    // The explosion is at the origin, 5 up; targets lie along +x, their near face at the given distance.
    [Theory]
    [InlineData("direct hit", 0f, false, Radius, 50f)]
    [InlineData("half the radius", 0.5f, false, Radius, 30f)]
    [InlineData("the rim", 0.999f, false, Radius, 10f)]
    [InlineData("behind one block", 0.5f, true, Radius, 6f)]
    [InlineData("no radius, not even the direct hit", 0f, false, 0f, 0f)]
    public void A_block_takes_the_fall_off_of_its_distance_floored_at_the_rim_and_shielded_by_a_block_between(
        string _, float fractionOfRadius, bool blockBetween, float radius, float expected)
    {
        var centre = new Vector3(0f, 5f, 0f);
        bool direct = fractionOfRadius == 0f;
        // Adding 0.5, half a block, turns the distance of the near face into that of the middle:
        // half the radius gives 0.5 * 4 + 0.5 = 2.5. Halfway out the damage is 50 - 0.5 * (50 -
        // 10) = 30.
        ChunkHealth target = Blocks.Block(null, centre + new Vector3(direct ? 0f : fractionOfRadius * Radius + 0.5f, 0f, 0f), 1000f);
        // The shield spans 0.7 to 1.7, clear of both the centre and the target's face at 2. Behind
        // it the 30 drops to a fifth, 6.
        if (blockBetween) Blocks.Block(null, centre + new Vector3(1.2f, 0f, 0f), 1000f);
        _range.Frame();

        new HighExplosiveEffect().OnImpact(Projectile(Stats(radius)), At(centre, direct ? target.GetComponent<Collider>() : null));

        Assert.Equal(expected, Taken(target), 1);
    }

    [Fact]
    public void A_block_with_three_colliders_and_a_unit_with_two_are_each_hit_once_and_the_direct_hit_takes_no_splash()
    {
        var centre = new Vector3(0f, 5f, 0f);
        ChunkHealth block = Blocks.Block(null, centre, 1000f);
        foreach (float dz in new[] { -0.6f, 0.6f })
        {
            // The extra colliders sit on children of the block, so the blast meets three colliders
            // that all lead to one ChunkHealth. Counting colliders would multiply the damage.
            var extra = new SceneObject("Part", block.Transform);
            extra.Transform.LocalPosition = new Vector3(0f, 0f, dz);
            extra.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        }
        ChunkHealth neighbour = Blocks.Block(null, centre + new Vector3(2.5f, 0f, 0f), 1000f);
        var unitObject = new SceneObject("Unit");
        unitObject.Transform.Position = centre + new Vector3(-2.5f, 0f, 0f);
        RecordingDamageable unit = unitObject.AddComponent<RecordingDamageable>();
        DamageProxy proxy = unitObject.AddComponent<DamageProxy>();
        proxy.damageable = unit;
        proxy.SetExplosionSettings(false, 1f);
        unitObject.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.8f, 0.8f);
        var arm = new SceneObject("Arm", unitObject.Transform);
        arm.Transform.LocalPosition = new Vector3(0.6f, 0f, 0f);
        arm.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        _range.Frame();
        var effect = new HighExplosiveEffect();

        effect.OnImpact(Projectile(Stats()), At(centre, block.GetComponent<Collider>()));
        // The block takes only its direct 50, although the blast starts inside it. The neighbour's
        // face is 2 away, so it takes 30 and is not shielded by the block that was struck.
        Assert.Equal(50f, Taken(block), 2);
        Assert.Equal(30f, Taken(neighbour), 1);
        DamageInfo hit = Assert.Single(unit.Hits);
        Assert.Equal(1, hit.sourceHeroIndex);

        // A second explosion starts afresh; a unit hit directly is not splashed as well.
        effect.OnImpact(Projectile(Stats()), At(centre, unitObject.GetComponent<Collider>()));
        // The direct hit takes 80 percent of 100 and adds just one entry to the list. The block
        // now takes splash at distance zero, another 50, for 100 in all.
        Assert.Equal(2, unit.Hits.Count);
        Assert.Equal(80f, unit.Hits[1].amount, 2);
        Assert.Equal(100f, Taken(block), 1);

        // With the exclusion off, the struck block takes the direct 50 and the splash 50 on top of
        // the 100 it had already lost.
        effect.excludeDirectFromRadius = false;
        effect.OnImpact(Projectile(Stats()), At(centre, block.GetComponent<Collider>()));
        Assert.Equal(100f + 50f + 50f, Taken(block), 1);
    }

    [Fact]
    public void Broken_debris_does_not_shield_and_loose_bodies_are_pushed_away()
    {
        var centre = new Vector3(0f, 5f, 0f);
        ChunkHealth target = Blocks.Block(null, centre + new Vector3(2.5f, 0f, 0f), 1000f);
        ChunkHealth debris = Blocks.Block(null, centre + new Vector3(1.2f, 0f, 0f), 10f);
        // Takes all 10 hit points so the block breaks off before the blast. It stands where the
        // shield of the theory stood, yet the target must lose the full 30 rather than 6.
        debris.ApplyDamage(10f, debris.Transform.Position, 1, -1);
        Assert.True(debris.IsBrokenOff);
        _range.Frame();

        new HighExplosiveEffect().OnImpact(Projectile(Stats()), At(centre));
        Assert.Equal(30f, Taken(target), 1);
        _range.Frame();
        Assert.True(debris.rb!.Velocity.X > 0f, "the loose block flies away from the blast");
    }
}
