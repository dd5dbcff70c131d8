using Gancho.Platform.Storage;

namespace Gancho.Tests.Storage;

// Records the lines written to the log while it lives.
sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Message)> lines = [];

    // Tests run side by side: only what this test's thread logs is its own.
    readonly int thread = Environment.CurrentManagedThreadId;

    public LogCapture() => Log.Written += Add;

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    void Add(LogLevel level, string message)
    {
        if (Environment.CurrentManagedThreadId != thread) return;
        lock (lines) lines.Add((level, message));
    }

    public void Dispose() => Log.Written -= Add;
}
