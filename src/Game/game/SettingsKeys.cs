namespace Gancho.Game;

/// Every key of the settings store, exactly as stored.
public static class SettingsKeys
{
    public const string FirstPlay = "FirstPlay";
    public const string Language = "Language";
    public const string CurrentLevel = "currentLevel";
    public const string Deaths = "deaths";
    public const string CharacterSkin = "characterSkin";
    public const string MutedMusic = "mutedMusic";
    public const string MutedSFX = "mutedSFX";
    public const string SkipRepeatedTip = "skipRepeatedTip";
    // The desktop window and its picture.
    public const string WindowX = "windowX";
    public const string WindowY = "windowY";
    public const string WindowWidth = "windowWidth";
    public const string WindowHeight = "windowHeight";
    public const string Fullscreen = "fullscreen";
    public const string PixelPerfect = "pixelPerfect";
    /// 1: the on-screen pad stays shown even while the keyboard or a gamepad is used.
    public const string TouchControls = "touchControls";

    /// Pending achievement of a level: "achievementFase5" ... "achievementFase30".
    public static string Achievement(int level) => "achievementFase" + level;

    public static readonly int[] AchievementLevels = { 5, 10, 15, 20, 25, 30 };

    // The seen-cutscene key of a scene is the scene's own name (for example "Fase3"); a level with
    // several tips keeps that key for its first and adds the tip's name for the others
    // ("Fase2/TipOlhos"), so saves made before a level had more tips still read the same.
    public static string CutsceneSeen(string sceneName, string? laterTip = null) =>
        string.IsNullOrEmpty(laterTip) ? sceneName : sceneName + "/" + laterTip;
}
