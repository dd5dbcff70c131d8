using Gancho.Platform.Rendering;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// The window's remembered place and size, fullscreen and the scaling choice, in the settings
/// store. Read before the window opens; written when the game ends.
public static class DisplaySettings
{
    /// The window as it was last left, or none (the default size, centred) when the store holds no
    /// usable size.
    public static (int x, int y, int width, int height)? RememberedWindow(SettingsStore store)
    {
        if (!store.HasKey(SettingsKeys.WindowWidth) || !store.HasKey(SettingsKeys.WindowHeight)) return null;
        int w = store.GetInt(SettingsKeys.WindowWidth), h = store.GetInt(SettingsKeys.WindowHeight);
        if (w < 320 || h < 180 || w > 16384 || h > 16384)
        {
            Log.Warning($"settings: the remembered window size {w}x{h} is not usable; opening at the default size");
            return null;
        }
        return (store.GetInt(SettingsKeys.WindowX), store.GetInt(SettingsKeys.WindowY), w, h);
    }

    public static bool fullscreen(SettingsStore store) => store.GetInt(SettingsKeys.Fullscreen) == 1;

    /// Applies the stored scaling choice to the current run.
    public static void Apply(SettingsStore store) => RaylibDisplay.pixelPerfect = store.GetInt(SettingsKeys.PixelPerfect) == 1;

    public static void SetPixelPerfect(SettingsStore store, bool on)
    {
        store.SetInt(SettingsKeys.PixelPerfect, on ? 1 : 0);
        RaylibDisplay.pixelPerfect = on;
    }

    public static void Remember(SettingsStore store, (int x, int y, int width, int height) window, bool isFullscreen)
    {
        if (window.width > 0 && window.height > 0)
        {
            store.SetInt(SettingsKeys.WindowX, window.x);
            store.SetInt(SettingsKeys.WindowY, window.y);
            store.SetInt(SettingsKeys.WindowWidth, window.width);
            store.SetInt(SettingsKeys.WindowHeight, window.height);
        }
        store.SetInt(SettingsKeys.Fullscreen, isFullscreen ? 1 : 0);
    }
}
