using Gancho.Platform.Storage;

namespace Gancho.Tests.Storage;

// Records the lines written to the log while it lives.
sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Message)> lines = [];

    // Tests run side by side: only what this test's thread logs is its own.
    // Work that logs from a thread of its own (background synthesis) is taken from every thread;
    // such a test names what it looks for so others' lines do not match.
    readonly int? thread;

    public LogCapture(bool everyThread = false)
    {
        thread = everyThread ? null : Environment.CurrentManagedThreadId;
        Log.Written += Add;
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    void Add(LogLevel level, string message)
    {
        if (thread is { } t && Environment.CurrentManagedThreadId != t) return;
        lock (lines) lines.Add((level, message));
    }

    public void Dispose() => Log.Written -= Add;
}
