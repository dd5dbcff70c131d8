/*
 * Checks the window size chosen for a first start, and that a remembered window survives reopening
 * the settings store.
 */
using Gancho.Game;
using Gancho.Platform.Rendering;
using Gancho.Platform.Storage;
using Gancho.Tests.Storage;
using Xunit;

namespace Gancho.Tests.Desktop;

public sealed class DisplaySettingsTests
{
    /// <summary>
    /// For 1280x1024, three quarters of the width is 960, and 16:9 then gives 540 instead of 768.
    /// For 1366x768 the result is 1024x576.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(2560, 1440, 1280, 720)]
    [InlineData(1366, 768, 1024, 576)]     // three quarters of a small desktop, kept 16:9
    [InlineData(1280, 1024, 960, 540)]
    [InlineData(0, 0, 1280, 720)]          // no monitor reported
    public void TheDefaultWindowIs1280By720OrThreeQuartersOfTheDesktop(int dw, int dh, int w, int h) =>
        Assert.Equal((w, h), RaylibDisplay.DefaultSize(dw, dh));

    [Fact]
    public void TheWindowIsRememberedAcrossRestartsAndABrokenSizeIsIgnored()
    {
        using var dir = new TempDir();
        var store = SettingsStore.Open(dir.Path);
        Assert.Null(DisplaySettings.RememberedWindow(store));
        DisplaySettings.Remember(store, (40, 60, 1500, 800), isFullscreen: true);
        Assert.True(store.Save());

        // A second store on the same folder can know the window just from what Save wrote.
        var reopened = SettingsStore.Open(dir.Path);
        Assert.Equal((40, 60, 1500, 800), DisplaySettings.RememberedWindow(reopened));
        Assert.True(DisplaySettings.fullscreen(reopened));

        // One bad side discards the whole window; the height stays 800, hence -5x800 in the log.
        reopened.SetInt(SettingsKeys.WindowWidth, -5);
        using var log = new LogCapture();
        Assert.Null(DisplaySettings.RememberedWindow(reopened));
        Assert.Contains(log.Lines, l => l.Message.Contains("-5x800"));
    }
}
