using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Tests.Maths;

static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual} (tolerance {tolerance}).");
    }

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-5f)
    {
        if (Vector2.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual} (tolerance {tolerance}).");
    }

    /// <summary>Same rotation (q and -q count as equal), within a tolerance in degrees.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 1e-3f)
    {
        float angle = Quat.Angle(expected, actual);
        if (angle > degrees) Assert.Fail($"Expected {expected}, got {actual}: {angle} degrees apart.");
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
