/*
 * Tests a volley from its geometry up to its flight. The first tests call ComputeDirection or
 * ComputeBulletWaves on a bare definition, with SetContext called before directions are asked for.
 * The later ones fire real volleys and either collect the balls through the OnProjectileSpawned
 * event or wait for a recorded strike. That event and the layer names outlive a single shot, so
 * the tests that touch them also put them back.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>The directions, spawn points and collisions of a volley.</summary>
public sealed class VolleyTests : IDisposable
{
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    /// <summary>
    /// The clamp matters because rounding can push the dot product of two equal directions just
    /// above 1, for which Acos returns NaN.
    /// </summary>
    static float AngleBetween(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    /// <summary>The azimuth of <paramref name="d"/> about world forward, from world right toward world up.</summary>
    static float Azimuth(Vector3 d) => (MathF.Atan2(d.Y, d.X) * 180f / MathF.PI + 360f) % 360f;

    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, 180f)]
    [InlineData(false, true, 0f)]
    [InlineData(true, true, 180f)]
    public void A_ring_of_four_lies_on_the_spread_angle_a_quarter_turn_apart_and_a_flipped_ring_starts_half_a_turn_around(bool flip, bool even, float firstAzimuth)
    {
        var shot = new ProjectileDefinition { pattern = FirePattern.Ring, spreadAngle = 10f, flipRingProjectileDirections = flip, evenConeDistribution = even };
        shot.SetContext(0, 0, null);
        for (int i = 0; i < 4; i++)
        {
            Vector3 d = shot.ComputeDirection(Vector3.UnitZ, i, 4);
            Assert.Equal(10f, AngleBetween(d, Vector3.UnitZ), 2);
            float expected = (firstAzimuth + 90f * i) % 360f;
            // Compares angles around the circle: 359.9 against 0 gives (359.9 + 540) % 360 - 180 =
            // -0.1, where a plain difference would be almost a full turn.
            Assert.True(MathF.Abs(((Azimuth(d) - expected + 540f) % 360f) - 180f) < 0.5f, $"projectile {i} at {Azimuth(d)}°, not {expected}°");
        }
    }

    [Fact]
    public void A_cone_stays_inside_its_half_angle_the_even_one_runs_from_the_axis_to_the_rim_and_one_projectile_flies_straight()
    {
        var cone = new ProjectileDefinition { pattern = FirePattern.Cone, spreadAngle = 12f, upwardBias = 0.2f };
        cone.SetContext(0, 0, null);
        // The upward bias tilts the axis of the cone itself, here by about 11 degrees, so angles
        // are measured from the tilted axis and not from the firing direction.
        Vector3 axis = Vector3.Normalize(Vector3.UnitX + Vector3.UnitY * 0.2f);
        for (int i = 0; i < 50; i++) Assert.InRange(AngleBetween(cone.ComputeDirection(Vector3.UnitX, i, 50), axis), 0f, 12.01f);
        Assert.Equal(0f, AngleBetween(cone.ComputeDirection(Vector3.UnitX, 0, 1), axis), 2);

        cone.evenConeDistribution = true;
        // In the even cone the index sets the angle: the first of five lies on the axis and the
        // last on the rim at 12 degrees.
        Assert.Equal(0f, AngleBetween(cone.ComputeDirection(Vector3.UnitX, 0, 5), axis), 2);
        Assert.Equal(12f, AngleBetween(cone.ComputeDirection(Vector3.UnitX, 4, 5), axis), 2);

        // Keeps the default pattern, for which the spread angle has no effect, even for a later
        // projectile of several.
        var single = new ProjectileDefinition { spreadAngle = 12f };
        single.SetContext(0, 0, null);
        Assert.Equal(0f, AngleBetween(single.ComputeDirection(Vector3.UnitX, 3, 5), Vector3.UnitX), 2);
    }

    /// <summary>
    /// The array's length is the number of waves. 7 over 3 is 2 each with 1 left for the first
    /// wave; 2 over 3 is 0 each with 2 left, so the last wave stays empty.
    /// </summary>
    [Theory]
    [InlineData(7, new[] { 3, 2, 2 })]
    [InlineData(2, new[] { 1, 1, 0 })]
    public void Auto_waves_share_the_projectiles_out_the_first_waves_taking_the_rest(int shots, int[] waves)
    {
        var shot = new ProjectileDefinition { bulletsPerWave = new int[3] };
        shot.ComputeBulletWaves(shots);
        Assert.Equal(waves, shot.bulletsPerWave);
    }

    [Fact]
    public void A_volley_of_four_leaves_from_a_small_ring_right_up_left_down_asks_for_its_hold_once_and_its_balls_ignore_each_other()
    {
        var effect = new RecordingEffect();
        ProjectileDefinition shot = ShotFixture.Shot(effect);
        shot.SetContext(0, 2, null);
        var spawned = new List<SceneObject>();
        void Collect(SceneObject o) => spawned.Add(o);
        // Subscribed before firing, because the balls are announced while Fire is running; all
        // four are in the list by the time it returns.
        World.Current.Services.GetOrAdd<ProjectileSpawns>().OnProjectileSpawned += Collect;
        var muzzle = new SceneObject("Muzzle");
        muzzle.Transform.Position = new Vector3(0f, 3f, 0f);
        try
        {
            shot.Fire(World.Current.Services.GetOrAdd<Volleys>(), muzzle.Transform, Vector3.UnitZ, Vector3.Zero, Physics.AllLayers, new HeroStats { projectiles = 4 });
        }
        finally
        {
            World.Current.Services.GetOrAdd<ProjectileSpawns>().OnProjectileSpawned -= Collect;
        }

        Assert.Equal(4, spawned.Count);
        Vector3[] offsets = [Vector3.UnitX, Vector3.UnitY, -Vector3.UnitX, -Vector3.UnitY];
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(spawned[i].Transform.Position, muzzle.Transform.Position + offsets[i] * 0.05f) < 1e-4f, $"ball {i} at {spawned[i].Transform.Position}");
            Assert.Equal(Vector3.UnitZ * shot.muzzleVelocity, spawned[i].GetComponent<Rigidbody>()!.Velocity);
            ProjectileImpact impact = spawned[i].GetComponent<ProjectileImpact>()!;
            // Index 3 alone is marked as the last of the volley.
            Assert.Equal((0, 2, i, i == 3), (impact.sourceTeamIndex, impact.sourceHeroIndex, impact.SpawnedElement, impact.IsLastProjectileInVolley));
            Assert.Equal(MatchLayers.PlayerProjectile, spawned[i].Layer);
        }
        Collider first = spawned[0].GetComponent<Collider>()!;
        // Without this, balls starting within a tenth of a unit of each other would collide as
        // they leave the muzzle.
        Assert.All(spawned.Skip(1), s => Assert.True(Physics.GetIgnoreCollision(first, s.GetComponent<Collider>()!)));
        // One hold for the whole volley, not one for each of the four balls.
        Assert.Equal([shot.impactHoldSeconds], _range.Turn.Holds);
    }

    [Fact]
    public void Without_the_projectile_layers_the_error_is_logged_once_and_the_shot_still_flies_and_strikes()
    {
        // Giving both layers other names makes a lookup by their usual names fail.
        Layers.Define(MatchLayers.PlayerProjectile, "Unused11");
        Layers.Define(MatchLayers.EnemyProjectile, "Unused12");
        // The filter remembers what it found, so it must look again after the names change, both
        // here and once they are restored.
        ProjectileTeamCollisionFilter.ResetCache();
        try
        {
            var effect = new RecordingEffect();
            ProjectileDefinition shot = ShotFixture.Shot(effect);
            CannonShooter cannon = ShotFixture.Cannon(new Vector3(0f, 2f, 0f), shot);
            _range.Frame();
            cannon.TryFire();
            Assert.True(_range.RunUntil(() => effect.Impacts.Count > 0, 600), "the shot never struck");
            Assert.Equal([ProjectileTeamCollisionFilter.MissingLayersMessage], _range.Game.Errors);
            // A strike more than 10 units out shows that the ball flew and did not hit something
            // at the muzzle.
            Assert.True(effect.Impacts[0].point.Z > 10f);
        }
        finally
        {
            Layers.Define(MatchLayers.PlayerProjectile, MatchLayers.PlayerProjectileName);
            Layers.Define(MatchLayers.EnemyProjectile, MatchLayers.EnemyProjectileName);
            ProjectileTeamCollisionFilter.ResetCache();
        }
    }

    [Fact]
    public void A_volley_centre_gathers_what_spawns_in_its_window_follows_their_average_and_stays_its_minimum_lifetime()
    {
        // Created before the shot, since it gathers only what spawns during its window of 0.5
        // seconds; its minimum lifetime is 2 seconds.
        ProjectileCenter centre = ProjectileCenter.CreateCapturing(5, Vector3.Zero, 0.5f, 0f, 2f);
        var balls = new List<SceneObject>();
        void Collect(SceneObject o) => balls.Add(o);
        World.Current.Services.GetOrAdd<ProjectileSpawns>().OnProjectileSpawned += Collect;
        var muzzle = new SceneObject("Muzzle");
        // High enough that the balls are still in the air while their average is compared.
        muzzle.Transform.Position = new Vector3(0f, 30f, 0f);
        ProjectileDefinition shot = ShotFixture.Shot(new RecordingEffect());
        // Sets the balls well apart, so that following one of them instead of the average would
        // miss the narrow tolerance below.
        shot.spawnSeparation = 1f;
        shot.SetContext(0, 0, null);
        shot.Fire(World.Current.Services.GetOrAdd<Volleys>(), muzzle.Transform, Vector3.UnitZ, Vector3.Zero, Physics.AllLayers, new HeroStats { projectiles = 3 });
        World.Current.Services.GetOrAdd<ProjectileSpawns>().OnProjectileSpawned -= Collect;

        _range.Frame(3);
        Vector3 average = (balls[0].Transform.Position + balls[1].Transform.Position + balls[2].Transform.Position) / 3f;
        Assert.True(Vector3.Distance(average, centre.Transform.Position) < 1e-3f);
        // Passes the end of the window, after which the three balls received make up the final
        // count.
        _range.Game.Host.RunSeconds(0.55f);
        Assert.True(centre.IsCaptureComplete);
        Assert.Equal(3, centre.Received);

        Vector3 last = centre.Transform.Position;
        foreach (SceneObject ball in balls) EngineObject.Destroy(ball);
        // About 1.4 seconds have now passed, less than the minimum of 2, so the centre must remain
        // although its balls are gone.
        _range.Game.Host.RunSeconds(0.8f);
        Assert.True(centre.IsAlive, "the centre left before its minimum lifetime");
        Assert.True(Vector3.Distance(last, centre.Transform.Position) < 1f, "the centre keeps the last points");
        // Brings the total to about 2.4 seconds, beyond the minimum, and with no balls left to
        // follow the centre must go.
        _range.Game.Host.RunSeconds(1f);
        Assert.False(centre.IsAlive);
    }
}
