using Bastionfray.Engine.Hosting;

namespace Bastionfray.Engine.Tests.Hosting;

public sealed class WindowSizeCheckTests
{
    [Theory]
    [InlineData(1280, 1024, 1280, 1024, 16384, null)]
    [InlineData(1281, 1024, 1280, 1024, 16384, "--size 1281x1024 does not fit the screen (1280x1024): pass a size within it.")]
    [InlineData(540, 1025, 1280, 1024, 16384, "--size 540x1025 does not fit the screen (1280x1024): pass a size within it.")]
    [InlineData(8193, 960, 20000, 20000, 8192, "--size 8193x960 is larger than the graphics driver draws (8192 a side): pass a size within it.")]
    [InlineData(16384, 16384, 0, 0, 0, null)]
    public void Problem_NamesWhatTheSizePasses_UnlessItFits(int width, int height, int screenWidth, int screenHeight, int graphicsMax, string? expected)
    {
        (int, int)? screen = screenWidth > 0 ? (screenWidth, screenHeight) : null;
        int? graphics = graphicsMax > 0 ? graphicsMax : null;
        Assert.Equal(expected, WindowSizeCheck.Problem(width, height, screen, graphics));
    }
}
