using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Presentation.Cameras;

namespace Bastionfray.Game.Tests.Battle.Presentation.Cameras;

/// <summary>The arc a camera swings along round a castle.</summary>
public sealed class CastleCameraOrbitTests
{
    static Vector3 Heading(float degrees) =>
        new(MathF.Round(MathF.Sin(degrees * MathF.PI / 180f), 5), 0f, MathF.Round(MathF.Cos(degrees * MathF.PI / 180f), 5));

    [Theory]
    [InlineData(170f, -170f, 20f)]
    [InlineData(-170f, 170f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(10f, 10f, 0f)]
    public void The_heading_change_takes_the_short_way_round(float from, float to, float expected) =>
        Assert.Equal(expected, CastleCameraOrbit.AngleDelta(Heading(from), Heading(to)), 3);

    [Fact]
    public void The_clearance_bows_the_path_out_most_at_the_middle_and_the_ends_are_exact()
    {
        var centre = new Vector3(5f, 0f, 5f);
        Vector3 at = centre + new Vector3(0f, 3f, -10f);
        Vector3 middle = CastleCameraOrbit.Position(at, at, centre, 0.5f, 2f);
        Assert.Equal(12f, new Vector2(middle.X - centre.X, middle.Z - centre.Z).Length(), 3);
        Assert.Equal(3f, middle.Y, 4);
        Assert.Equal(at, CastleCameraOrbit.Position(at, centre + new Vector3(10f, 0f, 0f), centre, 0f, 2f));
        Vector3 end = centre + new Vector3(10f, 0f, 0f);
        Assert.Equal(end, CastleCameraOrbit.Position(at, end, centre, 1f, 2f));
    }

    [Fact]
    public void A_camera_facing_the_centre_at_both_ends_keeps_facing_it_along_the_swing()
    {
        Vector3 centre = Vector3.Zero;
        Vector3 from = new(0f, 0f, -10f), to = new(10f, 0f, 0f);
        Quaternion fromRotation = Quat.LookRotation(-from, Vector3.UnitY);
        Quaternion toRotation = Quat.LookRotation(-to, Vector3.UnitY);
        foreach (float t in new[] { 0.25f, 0.5f, 0.75f })
        {
            Vector3 p = CastleCameraOrbit.Position(from, to, centre, t, 0f);
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, CastleCameraOrbit.Rotation(from, to, centre, fromRotation, toRotation, t));
            Assert.True(Vector3.Dot(Vector3.Normalize(-p), forward) > 0.9999f, $"at t = {t} the camera looks away from the centre");
        }
        Quaternion same = Quat.Euler(10f, 30f, 0f);
        Assert.True(Quat.Angle(same, CastleCameraOrbit.Rotation(from, from, centre, same, same, 0.5f)) < 0.01f);
    }
}
