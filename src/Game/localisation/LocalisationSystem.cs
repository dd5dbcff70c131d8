namespace Gancho.Game;

/// The display language and the table of localised texts.
public static class LocalisationSystem
{
    public enum Language { Portuguese = 0, English = 1 }

    public static Language language = Language.Portuguese;
}
