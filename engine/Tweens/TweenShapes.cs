using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Tweens;

/// <summary>Whether a shake picks its directions freely or keeps them evenly alternating.</summary>
public enum ShakeRandomness { Full, Harmonic }

/// <summary>The offset paths of punches and shakes: a few waypoints that the offset runs through and back to zero.</summary>
internal static class TweenShapes
{
    /// <summary>Waypoints of a punch: out to <paramref name="punch"/>, swinging back by <paramref name="elasticity"/>,
    /// shrinking each swing, ending at zero. More vibrato gives more swings.</summary>
    public static Vector3[] Punch(Vector3 punch, float duration, int vibrato, float elasticity)
    {
        int swings = Math.Max(1, (int)MathF.Round(Math.Max(vibrato, 1) * MathF.Max(duration, 0.1f)));
        elasticity = Math.Clamp(elasticity, 0f, 1f);
        var points = new Vector3[swings + 1];
        for (int k = 0; k < swings; k++)
        {
            float decay = 1f - k / (float)swings;
            points[k] = (k & 1) == 0 ? punch * decay : -punch * (decay * elasticity);
        }
        points[swings] = Vector3.Zero;
        return points;
    }

    /// <summary>Waypoints of a shake: offsets of up to <paramref name="strength"/> per axis in directions that
    /// swing round by about half a turn plus up to <paramref name="randomness"/> degrees, ending at zero.</summary>
    public static Vector3[] Shake(Vector3 strength, float duration, int vibrato, float randomness, bool fadeOut, ShakeRandomness mode, EngineRandom random)
    {
        int count = Math.Max(2, (int)MathF.Round(Math.Max(vibrato, 1) * MathF.Max(duration, 0.1f)));
        randomness = Math.Clamp(randomness, 0f, 180f);
        var points = new Vector3[count + 1];
        float angle = random.NextRange(0f, 360f);
        float elevation = random.NextRange(-90f, 90f);
        for (int k = 0; k < count; k++)
        {
            float fade = fadeOut ? 1f - k / (float)count : 1f;
            float jitter = mode == ShakeRandomness.Harmonic ? randomness * 0.5f : randomness;
            angle += 180f + random.NextRange(-jitter, jitter);
            elevation = Math.Clamp(-elevation + random.NextRange(-jitter, jitter) * 0.5f, -90f, 90f);
            float a = angle * Mathx.Deg2Rad, e = elevation * Mathx.Deg2Rad;
            var dir = new Vector3(MathF.Cos(a) * MathF.Cos(e), MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e));
            if (mode == ShakeRandomness.Harmonic) fade *= k % 2 == 0 ? 1f : 0.7f;
            points[k] = dir * strength * fade;
        }
        points[count] = Vector3.Zero;
        return points;
    }

    /// <summary>Position on the path at <paramref name="t"/> (0 to 1): from zero through each waypoint, smoothly.</summary>
    public static Vector3 Sample(Vector3[] points, float t)
    {
        if (points.Length == 0) return Vector3.Zero;
        t = Math.Clamp(t, 0f, 1f);
        float f = t * points.Length;
        int i = Math.Min((int)f, points.Length - 1);
        float local = f - i;
        Vector3 from = i == 0 ? Vector3.Zero : points[i - 1];
        float s = (1f - MathF.Cos(local * MathF.PI)) / 2f;
        return from + (points[i] - from) * s;
    }

    /// <summary>Height above the straight line of a jump with <paramref name="jumps"/> hops at progress <paramref name="t"/>.</summary>
    public static float JumpHeight(float t, float power, int jumps)
    {
        int n = Math.Max(1, jumps);
        float f = Math.Clamp(t, 0f, 1f) * n;
        float local = f - MathF.Floor(f);
        if (t >= 1f) local = 0f;
        return power * 4f * local * (1f - local);
    }
}
