/*
 * Checks the vector helpers: angles, normalizing, limiting length, projection, reflection,
 * stepping and interpolation. Angles are in degrees, and signs follow the same turning direction
 * as the quaternion helpers, which one test confirms by rotating a vector. Tables supply inputs
 * and expected results, with zero and very short vectors among them because they leave no
 * direction to work with. Where a two-dimensional overload is tested beside the three-dimensional
 * one, it takes the X and Y of the same row.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;
using static Bastionfray.Engine.Tests.Maths.Approx;

namespace Bastionfray.Engine.Tests.Maths;

public class VecTests
{
    /// <summary>
    /// For the 1e-4 row the cosine is below 1 by about 5e-9, less than a float can show, so an
    /// angle taken from it would be 0. A zero vector has no direction and counts as angle 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Angles => new()
    {
        { V(1, 0, 0), V(0, 1, 0), 90f },
        { V(1, 0, 0), V(-3, 0, 0), 180f },
        { V(2, 0, 0), V(5, 0, 0), 0f },
        { V(1, 0, 0), V(1, 1, 0), 45f },
        { V(0, 0, 1), V(0, -1, -1), 135f },
        { V(1, 0, 0), V(1, 1e-4f, 0), 0.0057296f },
        { V(0, 0, 0), V(1, 0, 0), 0f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Angle_is_unsigned_degrees_and_exact_for_small_angles(Vector3 from, Vector3 to, float expected)
    {
        // Unsigned means that the order of the two vectors must not matter.
        Assert.Equal(expected, Vec.Angle(from, to), 4);
        Assert.Equal(expected, Vec.Angle(to, from), 4);
    }

    /// <summary>
    /// From, to, axis and expected angle, with the axis at right angles to both vectors. Swapping
    /// the vectors or reversing the axis flips the sign: Z to (1, 0, 1) is 45 about Y, so it is -45
    /// about -Y.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float> SignedAngles => new()
    {
        { V(0, 0, 1), V(1, 0, 0), V(0, 1, 0), 90f },
        { V(1, 0, 0), V(0, 0, 1), V(0, 1, 0), -90f },
        { V(0, 0, 1), V(0, -1, 0), V(1, 0, 0), 90f },
        { V(0, 0, 1), V(1, 0, 1), V(0, -1, 0), -45f },
        { V(1, 0, 0), V(-1, 0, -1), V(0, 1, 0), 135f },
    };

    [Theory]
    [MemberData(nameof(SignedAngles))]
    public void SignedAngle_agrees_with_AngleAxis(Vector3 from, Vector3 to, Vector3 axis, float expected)
    {
        float angle = Vec.SignedAngle(from, to, axis);
        Assert.Equal(expected, angle, 3);
        // Turning from by the reported angle must land on to. A sign convention different from
        // AngleAxis would send it the other way.
        Vector3 turned = Quat.Rotate(Quat.AngleAxis(angle, axis), Vector3.Normalize(from));
        Equal(Vector3.Normalize(to), turned);
    }

    /// <summary>
    /// From X to Y is +90. From X to (-1, -1) the short way is clockwise, which gives -135 and not
    /// 225.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(0f, 1f, 1f, 0f, -90f)]
    [InlineData(1f, 0f, -1f, -1f, -135f)]
    public void SignedAngle_in_the_plane_is_counter_clockwise_positive(float ax, float ay, float bx, float by, float expected) =>
        Assert.Equal(expected, Vec.SignedAngle(new Vector2(ax, ay), new Vector2(bx, by)), 3);

    /// <summary>
    /// The rows bracket the cutoff: a length of 2e-5 is still normalized, while 1e-5 gives zero.
    /// Callers therefore get a unit vector or zero, not a huge or NaN result.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Normals => new()
    {
        { V(3, 4, 0), V(0.6f, 0.8f, 0) },
        { V(2e-5f, 0, 0), V(1, 0, 0) },
        { V(1e-5f, 0, 0), V(0, 0, 0) },
        { V(1e-6f, 1e-6f, 0), V(0, 0, 0) },
        { V(0, 0, 0), V(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Normals))]
    public void Normalize_gives_zero_for_tiny_vectors(Vector3 v, Vector3 expected)
    {
        Equal(expected, Vec.Normalize(v));
        // Z is 0 in the rows above, so dropping it leaves the length, and with it the expected
        // result, unchanged.
        Equal(new Vector2(expected.X, expected.Y), Vec.Normalize(new Vector2(v.X, v.Y)));
    }

    /// <summary>
    /// (3, 4, 0) has length 5, so a limit of 2 scales it by 0.4 to (1.2, 1.6, 0). A limit of
    /// exactly 5 leaves it as it is.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0f, 2f, 1.2f, 1.6f, 0f)]
    [InlineData(3f, 4f, 0f, 5f, 3f, 4f, 0f)]
    [InlineData(0f, 0f, -9f, 3f, 0f, 0f, -3f)]
    public void ClampMagnitude_shortens_only_long_vectors(float x, float y, float z, float max, float ex, float ey, float ez) =>
        Equal(V(ex, ey, ez), Vec.ClampMagnitude(V(x, y, z), max));

    /// <summary>
    /// The vector, the direction and the part along it. The direction need not be a unit vector:
    /// for (0, 2, 0) the dot product 8 is divided by the squared length 4, giving (0, 4, 0). A zero
    /// direction gives a zero part.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Projections => new()
    {
        { V(3, 4, 5), V(0, 2, 0), V(0, 4, 0) },
        { V(1, 1, 0), V(1, 0, 1), V(0.5f, 0, 0.5f) },
        { V(1, 2, 3), V(0, 0, 0), V(0, 0, 0) },
        { V(1, 0, 0), V(0, -1, 0), V(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void Project_and_ProjectOnPlane_split_a_vector(Vector3 v, Vector3 normal, Vector3 along)
    {
        Equal(along, Vec.Project(v, normal));
        // The two parts add up to the vector, so with a zero normal the whole vector remains.
        Equal(v - along, Vec.ProjectOnPlane(v, normal));
    }

    /// <summary>
    /// The part along the unit normal is reversed and the rest kept: (1, -1, 0) off Y has a dot
    /// product of -1, and taking away twice that part gives (1, 1, 0). A direction along the
    /// surface is unchanged.
    /// </summary>
    [Theory]
    [InlineData(1f, -1f, 0f, 0f, 1f, 0f, 1f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, 0f)]
    public void Reflect_mirrors_off_the_surface(float dx, float dy, float dz, float nx, float ny, float nz, float ex, float ey, float ez) =>
        Equal(V(ex, ey, ez), Vec.Reflect(V(dx, dy, dz), V(nx, ny, nz)));

    /// <summary>
    /// A step of 2.5 over a distance of 5 goes halfway, and 9 stops at the target. Equal points
    /// must not cause a division by zero distance. A negative step backs away, from 0 to -1 along
    /// Z.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 3f, 4f, 0f, 2.5f, 1.5f, 2f, 0f)]
    [InlineData(0f, 0f, 0f, 3f, 4f, 0f, 9f, 3f, 4f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 2f, -1f, 0f, 0f, -1f)]
    public void MoveTowards_steps_by_distance_and_lands_on_the_target(float cx, float cy, float cz, float tx, float ty, float tz, float step, float ex, float ey, float ez)
    {
        Equal(V(ex, ey, ez), Vec.MoveTowards(V(cx, cy, cz), V(tx, ty, tz), step));
        // In the last row the points differ only in Z, so here they coincide and even the negative
        // step leaves them in place.
        Equal(new Vector2(ex, ey), Vec.MoveTowards(new Vector2(cx, cy), new Vector2(tx, ty), step));
    }

    /// <summary>
    /// t is held to 0 and 1, so 3 gives the end point and -1 the start. The unclamped form carries
    /// on, reaching twice the vector at t = 2.
    /// </summary>
    [Fact]
    public void Lerp_clamps_t()
    {
        Equal(V(2, 4, 6), Vec.Lerp(V(0, 0, 0), V(2, 4, 6), 3f));
        Equal(V(0, 0, 0), Vec.Lerp(V(0, 0, 0), V(2, 4, 6), -1f));
        Equal(V(1, 2, 3), Vec.Lerp(V(0, 0, 0), V(2, 4, 6), 0.5f));
        Equal(V(4, 8, 12), Vec.LerpUnclamped(V(0, 0, 0), V(2, 4, 6), 2f));
    }
}
