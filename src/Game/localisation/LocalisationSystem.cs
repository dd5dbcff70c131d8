using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The display language and the table of localised texts. The table is read on the first
/// lookup and kept; a language change only switches which column answers.
public static class LocalisationSystem
{
    public enum Language { Portuguese = 0, English = 1 }

    public static Language language = Language.Portuguese;

    public static Dictionary<string, string>? localisedPT;
    public static Dictionary<string, string>? localisedEN;
    public static bool isInit;

    // The data folder the maps came from. A run has one; a test process starts runs over
    // several, and each must read its own table.
    static string? builtFrom;

    public static void Init()
    {
        var csvLoader = new CSVLoader();
        csvLoader.LoadCSV();
        localisedPT = csvLoader.GetDictionaryValues("pt");
        localisedEN = csvLoader.GetDictionaryValues("en");
        builtFrom = Assets.root;
        isInit = true;
    }

    /// The text of the key in the current language; empty when the table lacks it.
    public static string GetLocalisedValue(string key)
    {
        if (!isInit || builtFrom != Assets.root) Init();
        var map = language == Language.English ? localisedEN : localisedPT;
        return map is not null && map.TryGetValue(key, out var value) ? value : "";
    }
}
