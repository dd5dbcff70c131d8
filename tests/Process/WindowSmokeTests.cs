/*
 * Runs the game in a real window twice, once stopped during loading and once after the menu is up,
 * and judges the screenshots it saves. Look reduces each picture to a count of colours and of
 * bright pixels, enough to tell a drawn screen from a blank one without a reference image.
 */
using Raylib_cs;
using Xunit;

namespace Gancho.Tests.Process;

public sealed class WindowSmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("gancho-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableFact]
    public void TheWindowShowsTheLoadingPanelThenTheMenu()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        var loading = Path.Combine(dir, "loading.png");
        var menu = Path.Combine(dir, "menu.png");
        // Two frames end the run while the loading panel is still shown; the 120 of the second run
        // leave time to reach the menu.
        var (code, output) = GameProcess.Run("--screenshot", loading, "--frames", "2", "--data-dir", dir);
        Assert.True(code == 0, output);
        (code, output) = GameProcess.Run("--screenshot", menu, "--frames", "120", "--data-dir", dir);
        Assert.True(code == 0, output);

        var (loadingColours, loadingBright) = Look(loading);
        var (menuColours, menuBright) = Look(menu);
        Assert.True(loadingColours > 3, $"loading screenshot has {loadingColours} colours");
        Assert.True(loadingBright > 100, "the loading bar and title should be drawn");
        Assert.True(menuColours >= 3 && menuBright > 100, $"menu screenshot has {menuColours} colours, {menuBright} bright pixels");
        // Guards against both runs having stopped on the same screen.
        Assert.NotEqual(File.ReadAllBytes(loading), File.ReadAllBytes(menu));
    }

    /// Distinct colours and bright pixels of a PNG, read through raylib's image loader (no window needed).
    static unsafe (int colours, int bright) Look(string png)
    {
        Assert.True(File.Exists(png), $"{png} was not written");
        var image = Raylib.LoadImage(png);
        try
        {
            // This is unmanaged memory holding one colour per pixel, row by row; it is released
            // apart from the image itself.
            var pixels = Raylib.LoadImageColors(image);
            var seen = new HashSet<int>();
            int bright = 0;
            for (int i = 0; i < image.Width * image.Height; i++)
            {
                var c = pixels[i];
                // Red, green and blue are packed into one 24-bit number; alpha is left out, so it
                // makes no new colour.
                seen.Add(c.R << 16 | c.G << 8 | c.B);
                // Grey 101 sums to 303 and counts as bright; grey 100 sums to exactly 300 and does
                // not.
                if (c.R + c.G + c.B > 300) bright++;
            }
            Raylib.UnloadImageColors(pixels);
            return (seen.Count, bright);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
