/*
 * Checks two drills, DrillingProjectileImpact and DrillingProjectileImpactOld, by placing one at
 * height 5, handing it a collision through OnCollisionEnterCustom and running frames until its
 * effect is called. What stands in reach decides the course: past a bare wall the drill bores on,
 * while a block with health is ground tick by tick. RecordingEffect and DamageAtImpact replace the
 * real explosion, so the tests can read when, where and with what damage it goes off.
 * DrillDamageEffect, the explosion itself, is tested by a direct call.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>The drill: its bore through empty space, its stand against what lives in reach, and
/// its explosion scaled by the hero's custom value.</summary>
public sealed class DrillTests : IDisposable
{
    readonly ShotFixture _range = new();
    readonly RecordingEffect _effect = new();

    public void Dispose() => _range.Dispose();

    DrillingProjectileImpact Drill()
    {
        DrillingProjectileImpact drill = Targets.Launch<DrillingProjectileImpact>(HeroType.MoleDrill, new Vector3(0f, 5f, 0f), Quaternion.Identity, Targets.Stats(), _effect);
        // Without gravity the drill keeps its height, and a lifetime of 0 does not cut the flight
        // short: the block test below keeps such a drill going for about 5 s.
        drill.GetComponent<Rigidbody>()!.UseGravity = false;
        drill.maxLifetimeSeconds = 0f;
        return drill;
    }

    /// <summary>
    /// Carries a collider but no ChunkHealth, so it can start the drilling and offers nothing to
    /// grind.
    /// </summary>
    static Collider Wall(Vector3 at)
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = at;
        BoxCollider box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 4f, 0.2f);
        return box;
    }

    [Fact]
    public void A_drill_with_nothing_in_reach_advances_its_depth_in_depth_over_speed_seconds_and_then_explodes()
    {
        DrillingProjectileImpact drill = Drill();
        Collider wall = Wall(new Vector3(0f, 5f, 0.8f));
        _range.Frame();
        Vector3 start = drill.Transform.Position;
        drill.OnCollisionEnterCustom(wall, false);
        Assert.True(drill.IsDrilling);
        float began = Time.GameTime;

        Assert.True(_range.RunUntil(() => _effect.Impacts.Count > 0, 120), "the drill never exploded");
        float elapsed = Time.GameTime - began;
        ImpactContext blast = Assert.Single(_effect.Impacts);
        Assert.InRange(elapsed, 0.36f, 0.42f);
        // Measured in the XZ plane: a depth of 3 bored in about 0.4 s. The blast names no
        // collider, as it goes off in empty space, and its normal points back against the +Z
        // flight.
        Assert.Equal(3f, new Vector2(blast.point.X - start.X, blast.point.Z - start.Z).Length(), 2);
        Assert.Null(blast.hitCollider);
        Assert.Equal(-Vector3.UnitZ, blast.normal);
        Assert.Equal(1, _range.Turn.Hits);
    }

    [Fact]
    public void A_copy_made_while_drilling_bores_on_from_the_depth_and_direction_of_its_source()
    {
        DrillingProjectileImpact drill = Drill();
        Collider wall = Wall(new Vector3(0f, 5f, 0.8f));
        _range.Frame();
        drill.OnCollisionEnterCustom(wall, false);
        // Two frames give the source some depth first; otherwise a copy that started again from
        // zero would pass as well.
        _range.Frame();
        _range.Frame();
        Assert.True(drill.DistanceTravelled > 0f);

        var copy = (DrillingProjectileImpact)drill.DuplicateProjectile(drill.Transform.Position, drill.Transform.Rotation, null)!;

        Assert.Equal((true, false, drill.DistanceTravelled, drill.DrillDirection), (copy.IsDrilling, copy.IsExploding, copy.DistanceTravelled, copy.DrillDirection));
    }

    [Fact]
    public void A_block_in_reach_holds_the_drill_in_place_and_is_ground_every_tick_until_the_time_limit_explodes_it()
    {
        // At 50 a tick, 5000 health outlasts the whole run, so only the time limit can end the
        // drill.
        ChunkHealth block = Blocks.Block(null, new Vector3(0f, 5f, 1f), 5000f);
        DrillingProjectileImpact drill = Drill();
        _range.Frame();
        float startZ = drill.Transform.Position.Z;
        drill.OnCollisionEnterCustom(block.GetComponent<Collider>(), false);
        float began = Time.GameTime;

        // One second holds six ticks, at 0, 0.2 and so on up to 1.0 s, which makes 300 damage; the
        // range allows one tick more or fewer.
        _range.Game.Host.RunSeconds(1f);
        // The contact's tick and one every 0.2 s after it: 50 each.
        Assert.InRange(Targets.Taken(block), 250f, 350f);
        Assert.Equal(startZ, drill.Transform.Position.Z, 3);

        Assert.True(_range.RunUntil(() => _effect.Impacts.Count > 0, 400), "the time limit never ended the drill");
        // The limit of about 5 s is counted from the contact that started the drilling.
        Assert.InRange(Time.GameTime - began, 4.95f, 5.1f);
    }

    [Theory]
    [InlineData(1f, 50f)]
    [InlineData(2f, 100f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    public void The_drill_explosion_scales_everything_it_deals_by_the_custom_value_never_below_nothing(float custom, float expectedDirect)
    {
        ChunkHealth hit = Blocks.Block(null, new Vector3(0f, 5f, 0f), 1000f);
        ChunkHealth near = Blocks.Block(null, new Vector3(1.6f, 5f, 0f), 1000f);
        _range.Frame();
        ProjectileImpact projectile = new SceneObject("Projectile").AddComponent<ProjectileImpact>();
        projectile.maxLifetimeSeconds = 0f;
        projectile.heroStats = Targets.Stats(radius: 4f, custom: custom);

        new DrillDamageEffect().OnImpact(projectile, new ImpactContext { point = new Vector3(0f, 5f, 0f), normal = -Vector3.UnitX, hitCollider = hit.GetComponent<Collider>() });

        // The direct damage is 50 at a custom value of 1 and 100 at 2, while 0 and -1 both give
        // nothing. The neighbour, 1.6 units away and inside the radius of 4, is hurt only when the
        // custom value is positive.
        Assert.Equal(expectedDirect, Targets.Taken(hit), 2);
        Assert.Equal(custom > 0f, Targets.Taken(near) > 0f);
    }

    sealed class DamageAtImpact : ProjectileEffect
    {
        public readonly List<float> Damage = new();

        /// <summary>
        /// Stores the number at the moment of impact, not the stats object, so a later change to
        /// the stats cannot alter the record.
        /// </summary>
        public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx) => Damage.Add(projectile.heroStats.damage);
    }

    [Fact]
    public void The_box_drill_grinds_a_block_until_it_breaks_flies_on_through_the_gap_and_explodes_beyond_its_depth_with_scaled_damage()
    {
        // Ticks of 50 take the 120 health to 70, 20 and then -30.
        ChunkHealth block = Blocks.Block(null, new Vector3(0f, 5f, 1f), 120f);
        var effect = new DamageAtImpact();
        DrillingProjectileImpactOld drill = Targets.Launch<DrillingProjectileImpactOld>(HeroType.Dwarf, new Vector3(0f, 5f, 0f), Quaternion.Identity, Targets.Stats(custom: 2f), effect);
        drill.GetComponent<Rigidbody>()!.UseGravity = false;
        drill.maxLifetimeSeconds = 0f;
        _range.Frame();
        drill.OnCollisionEnterCustom(block.GetComponent<Collider>(), false);
        Assert.True(drill.IsDrilling);

        // 50 a tick: the third breaks the block, the fourth finds nothing and the drill flies on.
        Assert.True(_range.RunUntil(() => !drill.IsDrilling, 120), "the drill never flew on");
        Assert.True(block.CurrentHp <= 0f);
        Assert.True(_range.RunUntil(() => effect.Damage.Count > 0, 200), "the drill never exploded");
        // The recorder does no scaling, so the drill itself must have applied the custom value of
        // 2 before calling the effect; Assert.Single also rules out a second explosion.
        Assert.Equal(200f, Assert.Single(effect.Damage), 2);
        Assert.Equal(1, _range.Turn.Hits);
    }
}
