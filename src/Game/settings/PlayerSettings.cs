using Gancho.Platform.Storage;

namespace Gancho.Game;

/// The player's sound and accessibility choices, read from the settings store each time so a
/// change on a page acts at once everywhere.
public static class PlayerSettings
{
    public const string MusicVolume = "musicVolume";
    public const string SfxVolume = "sfxVolume";
    /// 0 off, 1 half, 2 full (the default).
    public const string ScreenShake = "screenShake";
    public const string ReducedFlashes = "reducedFlashes";
    public const string PauseOnFocusLoss = "pauseOnFocusLoss";
    public const string ShowFrameCounter = "showFrameCounter";

    public const int MaxVolume = 10;

    static SettingsStore store => Settings.store;

    // Pieces tested without a game run have no store: they get the defaults.
    static int Int(string key, int absent) => Settings.isOpen && store.HasKey(key) ? store.GetInt(key) : absent;

    public static int Volume(bool music)
    {
        return Math.Clamp(Int(music ? MusicVolume : SfxVolume, MaxVolume), 0, MaxVolume);
    }

    public static void SetVolume(bool music, int level)
    {
        store.SetInt(music ? MusicVolume : SfxVolume, Math.Clamp(level, 0, MaxVolume));
        AudioManager.ApplyVolumes();
    }

    public static int screenShake => Math.Clamp(Int(ScreenShake, 2), 0, 2);

    /// What a camera shake's strength is multiplied by.
    public static float shakeFactor => screenShake * 0.5f;

    public static bool reducedFlashes => Int(ReducedFlashes, 0) == 1;

    public static bool pauseOnFocusLoss => Int(PauseOnFocusLoss, 0) == 1;

    /// The level's frame counter has always shown; the player may hide it.
    public static bool showFrameCounter => Int(ShowFrameCounter, 1) == 1;

    public static void Set(string key, bool on) => store.SetInt(key, on ? 1 : 0);
}
