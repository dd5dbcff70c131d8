/*
 * Clicks the display page's toggles and checks that each click is stored, and that pixel scaling
 * and the touch pad also change their static switches at once. The page is then hidden and shown
 * again to prove that it reads its state back.
 */
using Gancho.Game;
using Gancho.Platform.Rendering;
using Gancho.Platform.UI;
using Gancho.Tests.Menus;
using Xunit;

namespace Gancho.Tests.Desktop;

public sealed class DisplayPageTests
{
    [Fact]
    public void TheTogglesStoreTheirSettingAndActAtOnce()
    {
        using var w = new MenuWorld().Boot();
        const string page = "MenuCanvas/DisplayPage";
        MenuWorld.Object(page).SetActive(true);
        w.Frames();
        Assert.False(MenuWorld.Get<Toggle>(page + "/PixelPerfect").isOn);

        w.Click(page + "/PixelPerfect");
        Assert.True(RaylibDisplay.pixelPerfect);
        Assert.Equal(1, w.game.store.GetInt(SettingsKeys.PixelPerfect));
        w.Click(page + "/TouchPad");
        Assert.True(TouchPadVisibility.alwaysShown);
        w.Click(page + "/Fullscreen");
        Assert.Equal(1, w.game.store.GetInt(SettingsKeys.Fullscreen));   // no window here: only remembered

        // The toggle began off, so this second click must store 0 and switch the static flag off
        // again.
        w.Click(page + "/PixelPerfect");
        Assert.False(RaylibDisplay.pixelPerfect);
        Assert.Equal(0, w.game.store.GetInt(SettingsKeys.PixelPerfect));

        // Opened again, the page shows what is set.
        MenuWorld.Object(page).SetActive(false);
        MenuWorld.Object(page).SetActive(true);
        w.Frames();
        // These two were clicked once each, so they must still be on.
        Assert.True(MenuWorld.Get<Toggle>(page + "/TouchPad").isOn);
        Assert.True(MenuWorld.Get<Toggle>(page + "/Fullscreen").isOn);
    }
}
