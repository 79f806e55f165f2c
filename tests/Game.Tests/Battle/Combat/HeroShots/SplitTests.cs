using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>The timed split: the directions of a fan and a ring, and a real split in flight.</summary>
public sealed class SplitTests : IDisposable
{
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    static float SignedYaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg;

    [Fact]
    public void A_fan_of_three_leaves_at_minus_ten_nought_and_ten_degrees_and_the_source_vanishes_without_an_impact()
    {
        ProjectileImpact source = Targets.Launch<ProjectileImpact>(HeroType.Cowboy, new Vector3(0f, 20f, 0f), Quaternion.Identity, Targets.Stats(projectiles: 3), new RecordingEffect());
        source.IsLastProjectileInVolley = true;
        TimedProjectileSplit split = source.GetComponent<TimedProjectileSplit>()!;
        split.splitHalfAngle = 10f;
        Rigidbody body = source.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, 20f);
        _range.Frame();

        _range.Game.Host.RunSeconds(split.splitDelaySeconds - 0.05f);
        Assert.True(source.IsAlive);
        _range.Game.Host.RunSeconds(0.1f);
        Assert.False(source.IsAlive);
        ProjectileImpact[] copies = SceneObject.FindObjectsByType<ProjectileImpact>().Where(p => p.IsAlive).ToArray();
        Assert.Equal(3, copies.Length);
        float[] yaws = copies.Select(c => SignedYaw(c.GetComponent<Rigidbody>()!.Velocity)).Order().ToArray();
        Assert.Equal(-10f, yaws[0], 1);
        Assert.Equal(0f, yaws[1], 1);
        Assert.Equal(10f, yaws[2], 1);
        Assert.All(copies, c => Assert.Equal(20f, c.GetComponent<Rigidbody>()!.Velocity.Length(), 1));
        Assert.All(copies, c => Assert.True(c.GetComponent<TimedProjectileSplit>()!.HasAlreadySplit));
        Assert.Single(copies, c => c.IsLastProjectileInVolley);
        Assert.Equal(0, _range.Turn.Hits);
    }

    [Fact]
    public void A_ring_of_four_leaves_ten_degrees_off_the_flight_a_quarter_turn_apart_starting_on_the_axis_side()
    {
        var split = new SceneObject("Split").AddComponent<TimedProjectileSplit>();
        split.splitHalfAngle = 10f;
        Vector3 flight = Vector3.UnitZ;
        Vector3[] d = Enumerable.Range(0, 4).Select(i => split.GetCircleSplitDirection(i, 4, flight)).ToArray();
        Assert.All(d, v => Assert.Equal(10f, Vec.Angle(v, flight), 2));
        Assert.True(d[0].Y > 0.17f, "the first copy leans towards the split axis");
        for (int i = 0; i < 4; i++) Assert.Equal(90f, Vec.Angle(Perp(d[i], flight), Perp(d[(i + 1) % 4], flight)), 1);

        Assert.Equal(10f, SignedYaw(split.GetFanSplitDirection(0, 1, flight, Vector3.UnitY)), 2);
        Vector3 axis = split.GetValidSplitAxis(Vector3.UnitY);
        Assert.Equal(0f, Vector3.Dot(axis, Vector3.UnitY), 3);
    }

    static Vector3 Perp(Vector3 v, Vector3 flight) => v - flight * Vector3.Dot(v, flight);
}
