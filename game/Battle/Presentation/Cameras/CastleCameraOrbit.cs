using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Game.Battle.Presentation.Cameras;

/// <summary>
/// Moves a camera between two poses along an arc about a centre (a castle) instead of a straight
/// line: the heading swings about world up, the radius bows out by a clearance midway, and the
/// camera turns with the swing. Angles are degrees.
/// </summary>
public static class CastleCameraOrbit
{
    /// <summary>The heading of a horizontal offset: atan2(x, z).</summary>
    public static float StartAngle(Vector3 v) => MathF.Atan2(v.X, v.Z) * (180f / MathF.PI);

    /// <summary>The signed heading change from offset <paramref name="a"/> to <paramref name="b"/>, in (−180, 180].</summary>
    public static float AngleDelta(Vector3 a, Vector3 b)
    {
        float d = StartAngle(b) - StartAngle(a);
        d = Math.Clamp(d - MathF.Floor(d / 360f) * 360f, 0f, 360f);
        return d > 180f ? d - 360f : d;
    }

    public static Vector3 Position(Vector3 from, Vector3 to, Vector3 center, float t, float clearance)
    {
        if (t <= 0f) return from;
        if (t >= 1f) return to;
        Vector3 f = from - center, g = to - center;
        float heading = (StartAngle(f) + AngleDelta(f, g) * t) * (MathF.PI / 180f);
        float r0 = new Vector2(f.X, f.Z).Length(), r1 = new Vector2(g.X, g.Z).Length();
        float r = r0 + t * (r1 - r0) + MathF.Sin(MathF.PI * t) * MathF.Max(0f, clearance);
        return new Vector3(center.X + r * MathF.Sin(heading), from.Y + t * (to.Y - from.Y), center.Z + r * MathF.Cos(heading));
    }

    public static Quaternion Rotation(Vector3 from, Vector3 to, Vector3 center, Quaternion fromRotation, Quaternion toRotation, float t)
    {
        if (t <= 0f) return fromRotation;
        if (t >= 1f) return toRotation;
        float delta = AngleDelta(from - center, to - center);
        Quaternion unwound = Quat.AngleAxis(-delta, Vector3.UnitY) * toRotation;
        Quaternion s = Quat.Slerp(fromRotation, unwound, t);
        return Quat.AngleAxis(delta * t, Vector3.UnitY) * s;
    }
}
