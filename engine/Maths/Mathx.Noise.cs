/*
 * Produces repeatable 2-D noise by hashing the four corners around a point through a shuffled
 * table, taking a gradient at each and blending the results.
 */
namespace Bastionfray.Engine.Maths;

public static partial class Mathx
{
    static readonly byte[] s_permutation = BuildPermutation();

    static byte[] BuildPermutation()
    {
        // The fixed seed makes the table identical on each run; changing it, or the order of
        // draws, changes the noise everywhere.
        var rng = new EngineRandom(0x5EED);
        var perm = new byte[512];
        for (int i = 0; i < 256; i++) perm[i] = (byte)i;
        for (int i = 255; i > 0; i--)
        {
            int j = rng.NextRange(0, i + 1);
            (perm[i], perm[j]) = (perm[j], perm[i]);
        }
        // The second copy spares the lookups a wrap: the largest index used is 255 + 255 + 1 =
        // 511.
        Array.Copy(perm, 0, perm, 256, 256);
        return perm;
    }

    /// <summary>
    /// 2-D gradient noise in [0, 1]: smooth, the same for the same input on every machine, and 0.5 on
    /// whole-number coordinates.
    /// </summary>
    public static float PerlinNoise(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        // The mask repeats the pattern every 256 units and handles negatives: -0.25 floors to -1,
        // giving cell 255 and offset 0.75.
        int xi = (int)fx & 255, yi = (int)fy & 255;
        float dx = x - fx, dy = y - fy;

        byte[] p = s_permutation;
        int a = p[xi] + yi, b = p[xi + 1] + yi;
        float n00 = Gradient(p[a], dx, dy);
        float n10 = Gradient(p[b], dx - 1f, dy);
        float n01 = Gradient(p[a + 1], dx, dy - 1f);
        float n11 = Gradient(p[b + 1], dx - 1f, dy - 1f);

        float u = Fade(dx), v = Fade(dy);
        float n = LerpUnclamped(LerpUnclamped(n00, n10, u), LerpUnclamped(n01, n11, u), v);
        // Unit gradients keep n within ±√2/2, so this spans [0, 1].
        return Clamp01(0.5f + n * 0.70710678f);
    }

    /// <summary>
    /// Slope and curvature are zero at 0 and 1, so neighbouring cells join without creases.
    /// </summary>
    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    static float Gradient(int hash, float x, float y)
    {
        // Scales the diagonals to unit length, matching the axis gradients.
        const float d = 0.70710678f;
        return (hash & 7) switch
        {
            0 => x,
            1 => -x,
            2 => y,
            3 => -y,
            4 => (x + y) * d,
            5 => (x - y) * d,
            6 => (-x + y) * d,
            _ => (-x - y) * d,
        };
    }
}
