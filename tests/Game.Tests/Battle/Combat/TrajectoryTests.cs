/*
 * Compares the cannon's predicted impact with what happens on a test range. The muzzle sits two
 * units up, and Predict asks the cannon for the impact point using the same muzzle direction and
 * setup that the cannon supplies. The landing test predicts first, then fires and runs frames
 * until a RecordingEffect reports the strike. The other tests need no shot: one reads the step
 * count, the other places a wall in the path and varies the minimum hit distance.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Projectiles;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>The cannon's prediction: its step count, and that it lands where the real shot lands
/// whatever the gravity scale and the wind.</summary>
public sealed class TrajectoryTests : IDisposable
{
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    /// <summary>
    /// In the first two rows speed times steps is 1600: 40 × 40 and 20 × 80. A speed of 5 would
    /// need 320 steps and is held at 200, and a speed of 0, which cannot be divided by, gets the
    /// fewest, 40.
    /// </summary>
    [Theory]
    [InlineData(40f, 40)]
    [InlineData(20f, 80)]
    [InlineData(5f, 200)]
    [InlineData(0f, 40)]
    public void The_prediction_takes_enough_steps_to_cover_its_distance_between_the_fewest_and_200(float muzzleVelocity, int steps)
    {
        CannonShooter cannon = ShotFixture.Cannon(new Vector3(0f, 2f, 0f), new ProjectileDefinition { muzzleVelocity = muzzleVelocity });
        Assert.Equal(steps, cannon.GetPredictionSetup().Steps);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(1f, 3f, 0f)]
    [InlineData(1f, 0f, -4f)]
    [InlineData(1.6f, -2f, 2f)]
    public void The_marker_lies_where_the_real_ball_strikes_the_flat_range(float gravityScale, float windX, float windZ)
    {
        var effect = new RecordingEffect();
        ProjectileDefinition shot = ShotFixture.Shot(effect);
        CannonShooter cannon = ShotFixture.Cannon(new Vector3(0f, 2f, 0f), shot, pitch: -25f);
        _range.Frame();
        // The reference marker for normal gravity and no wind, taken before either is changed on
        // the same definition and turn.
        Vector3 still = Predict(cannon);

        shot.gravityScale = gravityScale;
        _range.Turn.Wind = new Vector3(windX, 0f, windZ);
        Vector3 predicted = Predict(cannon);
        // Proves that gravity and wind reach the prediction at all. The first row changes nothing,
        // so both markers coincide and the check is left out.
        if (gravityScale != 1f || windX != 0f || windZ != 0f)
            Assert.True(Vector3.Distance(still, predicted) > 2f, $"the change moves the marker ({still} -> {predicted})");

        cannon.TryFire();
        Assert.True(_range.RunUntil(() => effect.Impacts.Count > 0, 600), "the ball never struck");
        Vector3 real = effect.Impacts[0].point;
        // Height is dropped from both points, so only the distance along the ground counts, with
        // 1.2 units allowed.
        Assert.True(Vector3.Distance(new Vector3(real.X, 0f, real.Z), new Vector3(predicted.X, 0f, predicted.Z)) < 1.2f,
            $"predicted {predicted}, struck {real}");
        Assert.Equal(1, _range.Turn.Hits);
        Assert.Equal([shot.impactHoldSeconds], _range.Turn.Holds);
    }

    static Vector3 Predict(CannonShooter cannon)
    {
        Transform muzzle = cannon.firePoint!;
        // The final 0 is the minimum hit distance, so even a hit right at the muzzle would count.
        Assert.True(cannon.TryPredictImpactFrom(muzzle.Position, cannon.GetPredictedDirFromBase(muzzle.Forward), cannon.GetPredictionSetup(), out Vector3 point, out _, 0f));
        return point;
    }

    [Fact]
    public void Hits_nearer_than_the_minimum_along_the_path_are_flown_through()
    {
        var shot = new ProjectileDefinition { muzzleVelocity = 20f };
        CannonShooter cannon = ShotFixture.Cannon(new Vector3(0f, 2f, 0f), shot, pitch: -25f);
        var wall = new SceneObject("Wall");
        // Centred at height 4 and 6 units tall, the wall covers heights 1 to 7 and stands across
        // the path, 6 units from the muzzle.
        wall.Transform.Position = new Vector3(0f, 4f, 6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 6f, 0.5f);
        _range.Frame();
        Transform muzzle = cannon.firePoint!;
        CannonShooter.PredictionSetup setup = cannon.GetPredictionSetup();

        Assert.True(cannon.TryPredictImpactFrom(muzzle.Position, muzzle.Forward, setup, out Vector3 own, out RaycastHit ownHit, 0f));
        Assert.Equal("Wall", ownHit.Collider.SceneObject.Name);
        // Leaving out the last argument applies the default minimum distance, which is longer than
        // the way to the wall, so the same path goes on to the ground.
        Assert.True(cannon.TryPredictImpactFrom(muzzle.Position, muzzle.Forward, setup, out Vector3 beyond, out RaycastHit groundHit));
        Assert.Equal("Ground", groundHit.Collider.SceneObject.Name);
        Assert.True(beyond.Z > own.Z + 10f);
    }
}
