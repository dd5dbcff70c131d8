/*
 * Runs the server assembly lying beside the bench as a child `dotnet` process and gives callers
 * its address. The constructor blocks until the child prints its listening line, so url is set
 * once construction succeeds. Both redirected streams feed one buffer, locked because their
 * callbacks run on other threads while Output may be read.
 */
using System.Diagnostics;
using System.Text;

namespace Gancho.Bench;

/// The companion server as its own process on a port the system picks (loopback only).
sealed class ServerLoadProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new();
    public readonly Uri url;

    public ServerLoadProcess(IDictionary<string, string>? env, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Gancho.Server.dll"));
        foreach (var a in (string[])["--urls", "http://127.0.0.1:0", .. args]) start.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) start.Environment[k] = v;
        process = Process.Start(start)!;
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? line)
        {
            // A null line marks the end of a redirected stream.
            if (line is null) return;
            lock (output) output.AppendLine(line);
            const string Marker = "Gancho server listening on ";
            if (line.StartsWith(Marker, StringComparison.Ordinal)) listening.TrySetResult(line[Marker.Length..]);
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            throw new TimeoutException($"the server did not start:\n{Output}");
        }
        url = new Uri(listening.Task.Result.Split(' ')[0] + "/");
        if (!url.IsLoopback) throw new InvalidOperationException($"the bench only talks to the loopback address, not {url}");
    }

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// SIGKILL on Unix: no shutdown at all.
    public void Kill()
    {
        process.Kill();
        // Waiting here means the old process has gone before a caller starts another on the same
        // storage.
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
