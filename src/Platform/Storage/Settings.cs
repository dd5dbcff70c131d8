namespace Gancho.Platform.Storage;

/// The run's settings store, opened by the executable (or a test) before the first scene loads.
public static class Settings
{
    static SettingsStore? current;

    public static SettingsStore store
    {
        get => current ?? throw new InvalidOperationException("no settings store is open");
        set => current = value;
    }

    public static bool isOpen => current is not null;
}
