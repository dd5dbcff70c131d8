namespace Gancho.Platform.Storage;

// Where the game keeps its settings, log and local database.
public static class DataFolder
{
    public const string EnvironmentVariable = "GANCHO_DATA_DIR";

    internal enum Os { Linux, Windows, MacOS }

    // The explicit folder if given, else $GANCHO_DATA_DIR if set, else the per-user data folder; created if missing.
    public static string Resolve(string? explicitDir) => Resolve(explicitDir, ReadEnvironment, CurrentOs());

    internal static string Resolve(string? explicitDir, Func<string, string?> env, Os os)
    {
        string dir = Path.GetFullPath(Choose(explicitDir, env, os));
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot create the data folder {dir}: {e.Message}", e);
        }
        return dir;
    }

    internal static string Choose(string? explicitDir, Func<string, string?> env, Os os)
    {
        if (!string.IsNullOrEmpty(explicitDir))
            return explicitDir;
        string? fromEnv = env(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv))
            return fromEnv;

        switch (os)
        {
            case Os.Windows:
                return Path.Combine(Required(env, "APPDATA"), "Gancho");
            case Os.MacOS:
                return Path.Combine(Required(env, "HOME"), "Library", "Application Support", "Gancho");
            default:
                // A relative XDG_DATA_HOME is invalid and must be ignored.
                string? xdg = env("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
                    return Path.Combine(xdg, "gancho");
                return Path.Combine(Required(env, "HOME"), ".local", "share", "gancho");
        }
    }

    static string Required(Func<string, string?> env, string name)
    {
        string? value = env(name);
        if (string.IsNullOrEmpty(value))
            throw new IOException($"Cannot find the per-user data folder: {name} is not set; set {EnvironmentVariable}");
        return value;
    }

    static string? ReadEnvironment(string name)
    {
        string? value = Environment.GetEnvironmentVariable(name);
        if (!string.IsNullOrEmpty(value))
            return value;
        // Services and some launchers start the game without these variables; the system still knows the folders.
        return name switch
        {
            "APPDATA" => Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
            "HOME" => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            _ => value,
        };
    }

    static Os CurrentOs() =>
        OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Linux;
}
