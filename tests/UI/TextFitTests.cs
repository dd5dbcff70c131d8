using Gancho.Platform.Rendering;
using Gancho.Platform.UI;
using Gancho.Tests.Storage;
using Xunit;

namespace Gancho.Tests.UI;

/// Fitting text to a box with a one-glyph font: "a" is 4 pixels wide, a space 3, one pixel
/// between glyphs, so "aa" is 9 font pixels and a size of 10 draws one screen pixel each.
public sealed class TextFitTests : IDisposable
{
    readonly TempDir dir = new();
    readonly PixelFont font;

    public TextFitTests()
    {
        var rows = string.Join("\n", Enumerable.Repeat("####", 10));
        font = PixelFont.Load(Write("font.txt", $"// test font\nheight 10\nspacing 1\nspace 3\n\nglyph a\n{rows}\n"));
    }

    public void Dispose() => dir.Dispose();

    string Write(string name, string text)
    {
        var path = dir.File(name);
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData("aa", 20, 20, "aa", 20, false)]          // fits as it is
    [InlineData("aa", 12, 20, "aa", 13, false)]          // shrinks to the largest size that fits: 9 × 13 / 10 ≤ 12
    [InlineData("aa\naa", 20, 40, "aa|aa", 18, false)]   // two lines need 2.2 sizes of height
    [InlineData("aa aa", 12, 30, "aa|aa", 10, false)]    // too wide even at the smallest size: wraps
    [InlineData("aa aa", 12, 20, "aa|aa", 10, true)]     // wrapped it is too tall: clipped
    [InlineData("aaaa", 12, 30, "aaaa", 10, true)]       // one word wider than the box: clipped
    public void TextShrinksThenWrapsThenClips(string text, float width, float height, string lines, float size, bool clipped)
    {
        var fit = TextFit.Fit(font, text, width, height, size: 20, minSize: 10);
        Assert.Equal((lines, size, clipped), (string.Join("|", fit.lines), fit.size, fit.clipped));
    }

    [Fact]
    public void AMissingCharacterIsMeasuredAsTheQuestionMarkOrASpace()
    {
        Assert.False(font.Has('b'));
        Assert.True(font.Has(' '));
        Assert.Equal(font.Width("a a", 10), font.Width("aba", 10));
    }

    [Theory]
    [InlineData("glyph a\n#\n", "line 1", "\"height\" must come before")]
    [InlineData("height 2\nglyph a\n##\n#.#\n", "line 4", "every row must be 2")]
    [InlineData("height 1\nglyph a\n#\nglyph a\n#\n", "line 4", "drawn twice")]
    [InlineData("height 1\nwidth 3\n", "line 2", "unknown setting")]
    [InlineData("height 3\nglyph a\n#\n", "line 2", "needs 3 rows")]
    public void ABrokenFontFileNamesItsLine(string text, string line, string problem)
    {
        var path = Write("broken.txt", text);
        var e = Assert.Throws<InvalidDataException>(() => PixelFont.Load(path));
        Assert.Contains($"{path}, {line}", e.Message);
        Assert.Contains(problem, e.Message);
    }
}
