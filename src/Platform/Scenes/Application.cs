namespace Gancho.Platform.Scenes;

/// What the game asks of the running program: frame rate, quitting, the device language and
/// whether it runs inside the authoring editor.
public static class Application
{
    public static int targetFrameRate { get; set; } = 60;

    /// Stands for running inside the authoring editor; off in a normal run.
    public static bool isEditor { get; set; }

    /// The current run was asked to end.
    public static bool quitRequested => Runtime.existing?.quitRequested ?? false;

    /// The device's language as an English name ("Portuguese", "English", ...).
    public static string systemLanguage { get; set; } = DetectSystemLanguage();

    public static void Quit()
    {
        if (Runtime.existing is { } run) run.quitRequested = true;
    }

    static string DetectSystemLanguage()
    {
        // LANG and friends say what the desktop speaks; the culture is the fallback.
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(value) && value != "C" && value != "POSIX")
                return LanguageName(value);
        }
        return LanguageName(System.Globalization.CultureInfo.CurrentUICulture.Name);
    }

    /// "pt_BR.UTF-8" → "Portuguese", "en-US" → "English"; unknown codes read as "Unknown".
    public static string LanguageName(string locale)
    {
        var code = locale.Split('_', '-', '.', ':')[0].ToLowerInvariant();
        return code switch
        {
            "pt" => "Portuguese",
            "en" => "English",
            "es" => "Spanish",
            "fr" => "French",
            "de" => "German",
            "it" => "Italian",
            "" => "Unknown",
            _ => TryCulture(code),
        };
    }

    static string TryCulture(string code)
    {
        try { return System.Globalization.CultureInfo.GetCultureInfo(code).EnglishName.Split(' ')[0]; }
        catch (System.Globalization.CultureNotFoundException) { return "Unknown"; }
    }
}
