using Gancho.Platform.Rendering;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// The display page: fullscreen (a borderless window on the desktop), pixel-perfect scaling, the
/// on-screen pad kept shown, and the frame counter. Each change is stored under its own key and acts at once.
public sealed class DisplayMenu : Gancho.Platform.Scenes.Behaviour
{
    public Toggle? fullscreenToggle;
    public Toggle? pixelPerfectToggle;
    public Toggle? touchPadToggle;
    public Toggle? frameCounterToggle;

    // The page shows the state as it is, which F11 may have changed since it was last open.
    protected override void Enabled()
    {
        fullscreenToggle?.SetIsOnWithoutNotify(RaylibDisplay.current?.isFullscreen ?? DisplaySettings.fullscreen(Settings.store));
        pixelPerfectToggle?.SetIsOnWithoutNotify(RaylibDisplay.pixelPerfect);
        touchPadToggle?.SetIsOnWithoutNotify(TouchPadVisibility.alwaysShown);
        frameCounterToggle?.SetIsOnWithoutNotify(PlayerSettings.showFrameCounter);
    }

    public void OnFullscreen(bool on)
    {
        RaylibDisplay.current?.SetFullscreen(on);
        Settings.store.SetInt(SettingsKeys.Fullscreen, on ? 1 : 0);
    }

    public void OnPixelPerfect(bool on) => DisplaySettings.SetPixelPerfect(Settings.store, on);

    public void OnTouchPad(bool on) => Settings.store.SetInt(SettingsKeys.TouchControls, on ? 1 : 0);

    public void OnFrameCounter(bool on) => PlayerSettings.Set(PlayerSettings.ShowFrameCounter, on);
}
