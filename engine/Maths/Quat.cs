using System.Numerics;

namespace Bastionfray.Engine.Maths;

/// <summary>
/// Rotation helpers over <see cref="Quaternion"/>. Axes: X right, Y up, Z forward. Euler angles are
/// degrees applied Z first, then X, then Y (q = qY * qX * qZ), as the game's data assumes.
/// </summary>
public static class Quat
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Euler(float x, float y, float z)
    {
        Quaternion qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        Quaternion qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        Quaternion qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles (degrees, each in [0, 360)) of a rotation, inverse of <see cref="Euler(float,float,float)"/>.
    /// X comes back in [0, 90] or [270, 360); straight up or down, the roll is folded into the yaw.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // In doubles, so the angles fit the quaternion given even close to straight up or down. Within about
        // a thousandth of a degree of straight up or down the roll is folded into the yaw.
        double w = q.W, x = q.X, y = q.Y, z = q.Z;
        double n = Math.Sqrt(w * w + x * x + y * y + z * z);
        if (n < 1e-30) return Vector3.Zero;
        w /= n; x /= n; y /= n; z /= n;

        double m02 = 2 * (x * z + w * y), m22 = 1 - 2 * (x * x + y * y);
        double m10 = 2 * (x * y + w * z), m11 = 1 - 2 * (x * x + z * z);
        double m12 = 2 * (y * z - w * x);
        double cosX = Math.Sqrt(m10 * m10 + m11 * m11);

        double ex = Math.Atan2(-m12, cosX), ey, ez;
        if (cosX > 2e-5)
        {
            ey = Math.Atan2(m02, m22);
            ez = Math.Atan2(m10, m11);
        }
        else
        {
            double m00 = 1 - 2 * (y * y + z * z), m20 = 2 * (x * z - w * y);
            ey = Math.Atan2(-m20, m00);
            ez = 0;
        }
        return new Vector3(Wrap360(ex), Wrap360(ey), Wrap360(ez));
    }

    static float Wrap360(double radians)
    {
        double degrees = radians * (180.0 / Math.PI) % 360.0;
        if (degrees < 0) degrees += 360.0;
        float r = (float)degrees;
        return r >= 360f ? 0f : r + 0f;
    }

    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    /// <summary>Spherical interpolation the short way round, t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathx.Clamp01(t));
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));

    /// <summary>Normalised linear interpolation the short way round, t clamped to [0, 1]; cheaper than Slerp.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, Mathx.Clamp01(t)));

    /// <summary>Rotation by <paramref name="degrees"/> about <paramref name="axis"/> (any length), right-handed:
    /// AngleAxis(90, +Y) turns +Z into +X. A zero axis gives the identity.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);
    }

    /// <summary>Angle (degrees, 0 to 180) and unit axis of a rotation; the identity gives 0 about +X.</summary>
    public static void ToAngleAxis(Quaternion q, out float degrees, out Vector3 axis)
    {
        q = Quaternion.Normalize(q);
        var v = new Vector3(q.X, q.Y, q.Z);
        float w = q.W;
        // A half turn may come out with w a rounding error below zero; keep its axis as given.
        if (w < -1e-6f)
        {
            w = -w;
            v = -v;
        }
        else w = MathF.Max(w, 0f);
        float s = v.Length();
        if (s < 1e-10f)
        {
            degrees = 0f;
            axis = Vector3.UnitX;
            return;
        }
        degrees = 2f * MathF.Atan2(s, w) * Rad2Deg;
        axis = v / s;
    }

    /// <summary>The rotation whose forward (+Z) points along <paramref name="forward"/> and whose up is as
    /// close to <paramref name="up"/> as possible. A zero forward gives the identity; with up along forward,
    /// the rotation is the plain turn from +Z onto forward.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = up.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Cross(Vector3.Normalize(up), f);
        if (r.LengthSquared() < 1e-12f) return FromToRotation(Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 a = Vector3.Normalize(from), b = Vector3.Normalize(to);
        float dot = Vector3.Dot(a, b);
        if (dot < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }

    /// <summary>Angle in degrees (0 to 180) between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        Quaternion d = Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        float s = new Vector3(d.X, d.Y, d.Z).Length();
        // Below what a float quaternion can resolve, call it no turn at all.
        return s < 1e-7f ? 0f : 2f * MathF.Atan2(s, MathF.Abs(d.W)) * Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f || maxDegrees >= angle) return to;
        return SlerpUnclamped(from, to, maxDegrees / angle);
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
