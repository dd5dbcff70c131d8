using Gancho.Platform.Storage;

namespace Gancho.Tests.Services;

// The services log from worker threads, while other tests run side by side: this keeps the lines of every
// thread that name something only one test uses (its temporary folder, its server's address).
sealed class ServiceLog : IDisposable
{
    readonly string mark;
    readonly List<(LogLevel level, string message)> lines = [];

    public ServiceLog(string mark)
    {
        this.mark = mark;
        Log.Written += Add;
    }

    public IEnumerable<string> At(LogLevel level)
    {
        lock (lines) return lines.Where(l => l.level == level).Select(l => l.message).ToArray();
    }

    void Add(LogLevel level, string message)
    {
        if (!message.Contains(mark, StringComparison.Ordinal)) return;
        lock (lines) lines.Add((level, message));
    }

    public void Dispose() => Log.Written -= Add;
}
