/*
 * Checks the two-dimensional noise function and the conversion between RGB and HSV. The noise
 * tests look at its value on whole coordinates, its range over a grid of samples, and small steps
 * across cell borders. The colour tests take one table through both directions, then try hues
 * outside 0 to 1.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Tests.Maths;

public class NoiseAndColourTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, -7f)]
    [InlineData(-250f, 1000f)]
    public void Noise_is_one_half_on_the_lattice(float x, float y) => Assert.Equal(0.5f, Mathx.PerlinNoise(x, y), 5);

    [Fact]
    public void Noise_stays_in_range_and_varies()
    {
        // Each starts at the opposite end of the range, so the samples pull them apart. The spread
        // check rejects a function that returns one half everywhere, which would pass the lattice
        // and range tests.
        float min = 1f, max = 0f;
        for (int i = 0; i < 200; i++)
            for (int j = 0; j < 200; j++)
            {
                float n = Mathx.PerlinNoise(i * 0.137f - 13f, j * 0.091f + 5f);
                Assert.InRange(n, 0f, 1f);
                min = MathF.Min(min, n);
                max = MathF.Max(max, n);
            }
        Assert.True(max - min > 0.5f, $"noise spans only {min}..{max}");
    }

    /// <summary>
    /// The points of a pair lie at most 0.002 apart, so a limit of 0.01 allows a normal slope but
    /// not a jump between neighbouring cells.
    /// </summary>
    [Theory]
    [InlineData(0.999f, 0.3f, 1.001f, 0.3f)]  // across a cell edge
    [InlineData(-0.001f, 2.5f, 0.001f, 2.5f)] // across zero
    [InlineData(7.3f, 0.9999f, 7.3f, 1.0001f)]
    [InlineData(255.999f, 4.2f, 256.001f, 4.2f)] // where the lattice wraps
    public void Noise_is_continuous(float x0, float y0, float x1, float y1) =>
        Assert.True(MathF.Abs(Mathx.PerlinNoise(x0, y0) - Mathx.PerlinNoise(x1, y1)) < 0.01f);

    /// <summary>
    /// RGB on the left, HSV on the right, with hue as a fraction of a full turn. For (0.8, 0.3,
    /// 0.4) the spread is 0.5, so saturation is 0.5 / 0.8 = 0.625; hue is (0.3 - 0.4) / 0.5 / 6 =
    /// -0.0333, which wraps to 0.96667. Greys have no hue and black has no saturation either, and
    /// both come out as 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Colours => new()
    {
        { new(1f, 0f, 0f), new(0f, 1f, 1f) },
        { new(0f, 1f, 0f), new(1f / 3f, 1f, 1f) },
        { new(0f, 0f, 1f), new(2f / 3f, 1f, 1f) },
        { new(1f, 1f, 0f), new(1f / 6f, 1f, 1f) },
        { new(1f, 0f, 1f), new(5f / 6f, 1f, 1f) },
        { new(0.5f, 0.5f, 0.5f), new(0f, 0f, 0.5f) },
        { new(0f, 0f, 0f), new(0f, 0f, 0f) },
        { new(0.2f, 0.4f, 0.8f), new(0.61111f, 0.75f, 0.8f) },
        { new(0.8f, 0.3f, 0.4f), new(0.96667f, 0.625f, 0.8f) },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Rgb_and_hsv_convert_both_ways(Vector3 rgb, Vector3 hsv)
    {
        Approx.Equal(hsv, Mathx.RgbToHsv(rgb), 1e-4f);
        Approx.Equal(rgb, Mathx.HsvToRgb(hsv.X, hsv.Y, hsv.Z), 1e-4f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(-1f)]
    public void Hue_wraps(float hue) => Approx.Equal(new Vector3(1f, 0f, 0f), Mathx.HsvToRgb(hue, 1f, 1f));
}
