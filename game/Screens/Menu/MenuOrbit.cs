using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Game.Screens.Menu;

/// <summary>The play page's camera orbit: turning about the world up axis and tilting within elevation
/// limits around a pivot, and the slow automatic swing between two angles.</summary>
public static class MenuOrbit
{
    /// <summary>The camera pose after turning by <paramref name="yaw"/> and tilting by <paramref name="pitch"/> degrees
    /// around <paramref name="pivot"/>, the elevation kept between the limits; null when the camera sits on the pivot.</summary>
    public static (Vector3 Position, Quaternion Rotation)? Rotate(Vector3 position, Quaternion rotation, Vector3 pivot,
        float yaw, float pitch, float minimumElevation, float maximumElevation)
    {
        Vector3 offset = position - pivot;
        if (offset.LengthSquared() <= float.Epsilon) return null;
        offset = Vector3.Transform(offset, Quat.AngleAxis(yaw, Vector3.UnitY));
        float length = offset.Length();
        float elevation = length <= 0.00001f ? 90f : MathF.Asin(Math.Clamp(offset.Y / length, -1f, 1f)) * Mathx.Rad2Deg;
        float lo = Math.Min(minimumElevation, maximumElevation), hi = Math.Max(minimumElevation, maximumElevation);
        float target = Math.Clamp(elevation + pitch, lo, hi);
        Vector3 axis = Vector3.Cross(Vector3.Normalize(offset), Vector3.UnitY);
        if (axis.LengthSquared() > 0f) offset = Vector3.Transform(offset, Quat.AngleAxis(target - elevation, Vector3.Normalize(axis)));
        Vector3 moved = pivot + offset;
        Quaternion look = (moved - pivot).LengthSquared() <= float.Epsilon ? rotation : Quat.LookRotation(pivot - moved, Vector3.UnitY);
        return (moved, look);
    }

    /// <summary>The camera's signed horizontal angle (degrees) from <paramref name="reference"/>; 0 when either is of zero length.</summary>
    public static float HorizontalAngle(Vector3 reference, Vector3 offset)
    {
        Vector3 flat = offset with { Y = 0f };
        if (reference.LengthSquared() < 1e-10f || flat.LengthSquared() < 1e-10f) return 0f;
        return Vec.SignedAngle(reference, flat, Vector3.UnitY);
    }

    /// <summary>One step of the automatic swing: the yaw to turn this frame and the direction afterwards.</summary>
    public static (float Yaw, float Direction) AutoStep(float angle, float step, float direction, float limitA, float limitB)
    {
        float lo = Math.Min(limitA, limitB), hi = Math.Max(limitA, limitB);
        if (angle < lo)
        {
            float yaw = Math.Min(step, lo - angle);
            return (yaw, angle + yaw >= lo ? 1f : direction);
        }
        if (angle > hi)
        {
            float yaw = -Math.Min(step, angle - hi);
            return (yaw, angle + yaw <= hi ? -1f : direction);
        }
        float turn = step * direction;
        if (angle + turn >= hi) return (hi - angle, -1f);
        if (angle + turn <= lo) return (lo - angle, 1f);
        return (turn, direction);
    }
}
