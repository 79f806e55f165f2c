/*
 * Fixes the conventions of the rotation helpers: angles in degrees, Euler angles applied as roll,
 * then pitch, then yaw, and Z as the forward axis with Y up. Quaternions are built from angles,
 * axes or directions, and then checked by turning vectors, by comparing rotations, or by
 * converting back. Comparing rotations matters because different Euler angles can describe the
 * same turn. Tables cover the awkward cases, and seeded random input covers the ground between
 * them.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;
using static Bastionfray.Engine.Tests.Maths.Approx;

namespace Bastionfray.Engine.Tests.Maths;

public class QuatTests
{
    /// <summary>
    /// Euler angles, a vector, and where it ends up. Positive pitch tips forward down: (90, 0, 0)
    /// sends Z to -Y. For (90, 0, 90), roll takes X to Y and pitch then takes Y to Z; in the
    /// opposite order X would end on Y.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Turns => new()
    {
        { V(0, 90, 0), V(0, 0, 1), V(1, 0, 0) },
        { V(0, -90, 0), V(0, 0, 1), V(-1, 0, 0) },
        { V(90, 0, 0), V(0, 0, 1), V(0, -1, 0) },
        { V(-90, 0, 0), V(0, 0, 1), V(0, 1, 0) },
        { V(0, 0, 90), V(1, 0, 0), V(0, 1, 0) },
        { V(0, 0, 90), V(0, 0, 1), V(0, 0, 1) },
        { V(90, 90, 0), V(0, 0, 1), V(0, -1, 0) },
        { V(0, 90, 90), V(1, 0, 0), V(0, 1, 0) },  // roll first, then yaw
        { V(90, 0, 90), V(1, 0, 0), V(0, 0, 1) },  // roll first, then pitch
        { V(0, 180, 0), V(1, 0, 0), V(-1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Euler_turns_vectors_roll_then_pitch_then_yaw(Vector3 euler, Vector3 v, Vector3 expected) =>
        Equal(expected, Quat.Rotate(Quat.Euler(euler), v));

    /// <summary>
    /// Includes pitch at and just short of 90 degrees, where yaw and roll turn about the same axis,
    /// and a pitch of 120, which has to come back as a different set of angles.
    /// </summary>
    public static TheoryData<Vector3> EulerSets => new()
    {
        V(10, 20, 30),
        V(-30, 200, -10),
        V(45, 0, 0),
        V(0, 0, 170),
        V(120, 10, 0),
        V(89.9f, 10, 20),
        V(-89.95f, 250, -40),
        V(90, 30, 0),
        V(90, 30, 25),
        V(-90, 0, 45),
        V(0, 180, 0),
        V(0, 0, 0),
    };

    [Theory]
    [MemberData(nameof(EulerSets))]
    public void Euler_composes_yaw_pitch_roll_and_ToEuler_inverts_it(Vector3 e)
    {
        Quaternion q = Quat.Euler(e);
        // In a quaternion product the right-hand factor acts first, so roll stands last although
        // it is applied first.
        SameRotation(Quat.Euler(0, e.Y, 0) * Quat.Euler(e.X, 0, 0) * Quat.Euler(0, 0, e.Z), q);

        Vector3 back = Quat.ToEuler(q);
        foreach (float a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.99999f);
        // Pitch is folded to within a quarter turn of level, with negative angles shown as 270 to
        // 360. A pitch of 120 with yaw 10 is the same turn as pitch 60, yaw 190 and roll 180,
        // which is why only the rotation is compared below.
        Assert.True(back.X <= 90f || back.X >= 270f, $"pitch {back.X}");
        SameRotation(q, Quat.Euler(back), 2e-3f);
    }

    /// <summary>
    /// In the row with pitch 90, yaw and roll cannot be told apart; the expected split gives the
    /// whole turn to yaw and leaves roll at 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-10f, 0f, 0f, 350f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 180f, 0f)]
    [InlineData(90f, 30f, 0f, 90f, 30f, 0f)]
    [InlineData(60f, 400f, -20f, 60f, 40f, 340f)]
    public void ToEuler_gives_the_plain_angles_back(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 back = Quat.ToEuler(Quat.Euler(x, y, z));
        // Comparing through DeltaAngle lets 359.999 count as close to 0, which a plain subtraction
        // would not.
        Assert.Equal(0f, Mathx.DeltaAngle(ex, back.X), 2);
        Assert.Equal(0f, Mathx.DeltaAngle(ey, back.Y), 2);
        Assert.Equal(0f, Mathx.DeltaAngle(ez, back.Z), 2);
    }

    [Fact]
    public void ToEuler_round_trips_arbitrary_rotations()
    {
        var rng = new EngineRandom(11);
        for (int i = 0; i < 2000; i++)
        {
            Quaternion q = rng.NextRotationUniform();
            SameRotation(q, Quat.Euler(Quat.ToEuler(q)), 2e-3f);
        }
    }

    /// <summary>
    /// Forward, up and the expected Euler angles. Forward need not have unit length. When it is
    /// parallel to up there is no sideways direction to derive, so the rows pin the fallback:
    /// looking straight up, the model's up points backwards. A zero forward gives no turn at all.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Looks => new()
    {
        { V(1, 0, 0), V(0, 1, 0), V(0, 90, 0) },
        { V(0, 0, -5), V(0, 1, 0), V(0, 180, 0) },
        { V(0, -1, 0), V(0, 1, 0), V(90, 0, 0) },   // straight down keeps up pointing forward
        { V(0, 1, 0), V(0, 1, 0), V(-90, 0, 0) },
        { V(0, 0, 1), V(1, 0, 0), V(0, 0, -90) },
        { V(0, -1, 1), V(0, 1, 0), V(45, 0, 0) },
        { V(0, 0, 0), V(0, 1, 0), V(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void LookRotation_points_forward_with_up_as_close_as_it_can(Vector3 forward, Vector3 up, Vector3 expectedEuler) =>
        SameRotation(Quat.Euler(expectedEuler), Quat.LookRotation(forward, up));

    [Fact]
    public void LookRotation_aims_Z_along_forward_and_keeps_Y_towards_up()
    {
        var rng = new EngineRandom(5);
        for (int i = 0; i < 500; i++)
        {
            // Scaling the direction shows that its length has no influence on the result.
            Vector3 f = rng.NextOnUnitSphere() * rng.NextRange(0.1f, 10f);
            Vector3 up = rng.NextOnUnitSphere();
            Quaternion q = Quat.LookRotation(f, up);
            Equal(Vector3.Normalize(f), Quat.Rotate(q, Vector3.UnitZ), 1e-4f);
            Vector3 y = Quat.Rotate(q, Vector3.UnitY);
            // The resulting Y is up with its forward part removed, so it may lean away from up but
            // never point against it.
            Assert.True(Vector3.Dot(y, up) >= -1e-5f);
            // Cross(f, up) is the normal of the plane through both, so a zero dot product means
            // that Y has not tilted sideways out of that plane.
            Assert.True(MathF.Abs(Vector3.Dot(Vector3.Cross(f, up), y)) < 1e-4f, "up left the plane of forward and up");
        }
    }

    /// <summary>
    /// Opposite vectors have no unique turning axis, so only the result and the angle are checked.
    /// In the last row the cosine is below 1 by just 3.8e-7, about six float steps, too coarse to
    /// recover 0.05 degrees to three decimals.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> FromTos => new()
    {
        { V(0, 0, 1), V(1, 0, 0), 90f },
        { V(0, 0, 2), V(0, 0, 3), 0f },
        { V(1, 0, 0), V(-1, 0, 0), 180f },
        { V(0, 1, 0), V(0, -4, 0), 180f },
        { V(1, 1, 0), V(0, 0, 1), 90f },
        { V(0, 0, 1), V(MathF.Sin(0.05f * Quat.Deg2Rad), 0, MathF.Cos(0.05f * Quat.Deg2Rad)), 0.05f },
    };

    [Theory]
    [MemberData(nameof(FromTos))]
    public void FromToRotation_is_the_shortest_turn(Vector3 from, Vector3 to, float degrees)
    {
        Quaternion q = Quat.FromToRotation(from, to);
        Equal(Vector3.Normalize(to), Quat.Rotate(q, Vector3.Normalize(from)), 2e-6f);
        Assert.Equal(degrees, Quat.Angle(Quaternion.Identity, q), 3);
    }

    /// <summary>
    /// Angle and axis put in, then the pair expected back, with the angle between 0 and 180 and a
    /// unit axis. 270 degrees about X returns as 90 about -X. With no turn, or a zero axis, there
    /// is nothing to report and the axis defaults to X.
    /// </summary>
    public static TheoryData<float, Vector3, float, Vector3> AngleAxes => new()
    {
        { 90f, V(0, 1, 0), 90f, V(0, 1, 0) },
        { 30f, V(2, 2, 0), 30f, V(0.70710678f, 0.70710678f, 0) },
        { 270f, V(1, 0, 0), 90f, V(-1, 0, 0) },
        { -45f, V(0, 0, 1), 45f, V(0, 0, -1) },
        { 180f, V(0, 0, 1), 180f, V(0, 0, 1) },
        { 0f, V(0, 1, 0), 0f, V(1, 0, 0) },
        { 50f, V(0, 0, 0), 0f, V(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(AngleAxes))]
    public void AngleAxis_and_ToAngleAxis_agree_on_the_short_way(float degrees, Vector3 axis, float expectedDegrees, Vector3 expectedAxis)
    {
        Quaternion q = Quat.AngleAxis(degrees, axis);
        Quat.ToAngleAxis(q, out float d, out Vector3 a);
        Assert.Equal(expectedDegrees, d, 3);
        Equal(expectedAxis, a);
        SameRotation(q, Quat.AngleAxis(d, a));
    }

    /// <summary>
    /// The 0.01 degree row guards precision near zero, and 10 against 350 must give 20, not 340.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 90f, 0f, 90f)]
    [InlineData(0f, 10f, 0f, 0f, 350f, 0f, 20f)]
    [InlineData(0f, 0f, 0f, 0f, 0.01f, 0f, 0.01f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 180f, 180f)]
    [InlineData(30f, 40f, 50f, 30f, 40f, 50f, 0f)]
    public void Angle_measures_the_turn_between_rotations(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Assert.Equal(expected, Quat.Angle(Quat.Euler(ax, ay, az), Quat.Euler(bx, by, bz)), 3);

    /// <summary>
    /// q and its negation describe the same rotation, so the angle must be exactly 0, with no
    /// rounding residue.
    /// </summary>
    [Fact]
    public void Angle_ignores_the_sign_of_the_quaternion()
    {
        Quaternion q = Quat.Euler(20, 30, 40);
        Assert.Equal(0f, Quat.Angle(q, Quaternion.Negate(q)));
        Assert.Equal(0f, Quat.Angle(q, q));
    }

    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(90f, 90f)]
    [InlineData(200f, 90f)]
    [InlineData(0f, 0f)]
    public void RotateTowards_turns_at_most_the_step(float step, float turned)
    {
        Quaternion from = Quaternion.Identity, to = Quat.Euler(0, 90, 0);
        Quaternion q = Quat.RotateTowards(from, to, step);
        Assert.Equal(turned, Quat.Angle(from, q), 3);
        Assert.Equal(90f - turned, Quat.Angle(q, to), 3);
        // Once the step covers the gap the target itself is returned, component for component, so
        // callers can test for arrival with equality.
        if (step >= 90f) Assert.Equal(to, q);
    }

    [Fact]
    public void Slerp_and_Lerp_go_the_short_way_with_t_clamped()
    {
        Quaternion a = Quaternion.Identity, b = Quat.Euler(0, 90, 0);
        SameRotation(Quat.Euler(0, 45, 0), Quat.Slerp(a, b, 0.5f));
        // The negated b is the same rotation but lies on the far side of a; unless its sign is
        // flipped first, the blend would take the long way round.
        SameRotation(Quat.Euler(0, 45, 0), Quat.Slerp(a, Quaternion.Negate(b), 0.5f));
        // Lerp matches Slerp at the midpoint by symmetry; elsewhere the two differ slightly, so
        // other values of t are not compared. The length check below shows that the blend is
        // normalized again.
        SameRotation(Quat.Euler(0, 45, 0), Quat.Lerp(a, b, 0.5f));
        SameRotation(Quat.Euler(0, 22.5f, 0), Quat.Slerp(a, b, 0.25f));
        SameRotation(b, Quat.Slerp(a, b, 3f));
        SameRotation(a, Quat.Lerp(a, b, -1f));
        SameRotation(Quat.Euler(0, 135, 0), Quat.SlerpUnclamped(a, b, 1.5f));
        Assert.Equal(1f, Quat.Lerp(a, b, 0.3f).Length(), 5);
    }

    [Fact]
    public void Inverse_undoes_a_rotation()
    {
        Quaternion q = Quat.Euler(10, 70, -30);
        SameRotation(Quaternion.Identity, q * Quat.Inverse(q));
        // Undoing the turn on a vector also shows that Rotate and the product agree on direction.
        Equal(V(1, 2, 3), Quat.Rotate(Quat.Inverse(q), Quat.Rotate(q, V(1, 2, 3))));
    }
}
