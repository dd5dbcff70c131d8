namespace Gancho.Platform.Input;

/// The system clipboard while a window is open; otherwise (headless, tests) one kept in the process,
/// so copying never reaches outside a test.
public static class Clipboard
{
    [ThreadStatic] static string? kept;

    internal static Func<string>? read;
    internal static Action<string>? write;

    public static string text
    {
        get => read?.Invoke() ?? kept ?? "";
        set
        {
            if (write is not null) write(value);
            else kept = value;
        }
    }
}
