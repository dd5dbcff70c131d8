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

    /// Pending achievement of a level: "achievementFase5" ... "achievementFase30".
    public static string Achievement(int level) => "achievementFase" + level;

    public static readonly int[] AchievementLevels = { 5, 10, 15, 20, 25, 30 };

    // The seen-cutscene key of a scene is the scene's own name (for example "Fase3").
    public static string CutsceneSeen(string sceneName) => sceneName;
}
