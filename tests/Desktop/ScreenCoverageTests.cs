using Gancho.Platform.Rendering;
using Gancho.Tests.Levels;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;

namespace Gancho.Tests.Desktop;

/// A level in real windows of the two common sizes, in both scaling choices. The share of the
/// window the level covers is measured on the picture itself and printed; the default choice
/// must fill at least 90 % of the height. Pictures go to $GANCHO_SCREENSHOTS/desktop when set
/// (tests/screenshots/desktop holds a copy).
public sealed class ScreenCoverageTests(ITestOutputHelper output)
{
    /// Rows and columns through the middle from the first to the last that is not the black of
    /// the bars: the picture itself may hold black pixels (an outline, a dark pit), the bars sit
    /// only at its edges.
    static (float height, float width) Measured(string png, int width, int height)
    {
        int rows = Extent(height, y => LevelWindowTests.Pixel(png, width / 2, y));
        int columns = Extent(width, x => LevelWindowTests.Pixel(png, x, height / 2));
        return ((float)rows / height, (float)columns / width);
    }

    static int Extent(int length, Func<int, Color> at)
    {
        int first = -1, last = -1;
        for (int i = 0; i < length; i++)
            if (!LevelWindowTests.Black(at(i))) { if (first < 0) first = i; last = i; }
        return first < 0 ? 0 : last - first + 1;
    }

    [SkippableTheory]
    [InlineData(1280, 720, false, 0.99f)]
    [InlineData(1920, 1080, false, 0.99f)]
    [InlineData(1280, 720, true, 0.70f)]
    [InlineData(1920, 1080, true, 0.94f)]
    public void ALevelFillsTheWindowsHeight(int width, int height, bool pixelPerfect, float leastHeight)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        var dir = Path.Combine(LevelWindowTests.ShotDir, "desktop");
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, $"fase1-{width}x{height}-{(pixelPerfect ? "pixel-perfect" : "sharp-fit")}.png");
        LevelWindowTests.Shot("Fase1", 300, width, height, png, pixelPerfect);

        var (h, w) = Measured(png, width, height);
        var expected = ScreenFit.For(width, height, pixelPerfect).Coverage(width, height);
        output.WriteLine($"{width}x{height} {(pixelPerfect ? "pixel-perfect" : "sharp fit")}: the level covers {h:P1} of the height, {w:P1} of the width, {h * w:P1} of the screen");
        Assert.InRange(h, leastHeight, 1f);
        Assert.Equal(expected.height, h, 0.01f);
        if (!pixelPerfect) Assert.InRange(h, 0.9f, 1f);
    }
}
