/*
 * Starts the server under dotnet and returns from the constructor only once it has printed its
 * address, so url can be used at once. Both output streams are read by callbacks that pass each
 * line to Line, which collects it under a lock and completes the wait. Kill may come before
 * Dispose, which then only releases the handle.
 */
using System.Diagnostics;

namespace Gancho.Tests.Services;

// The companion server run as its own process, as players would run it, on a port the system picks.
sealed class ServerProcess : IDisposable
{
    readonly System.Diagnostics.Process process;
    readonly System.Text.StringBuilder output = new();
    public readonly Uri url;

    public ServerProcess(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Gancho.Server.dll"));
        foreach (var a in (string[])["--urls", "http://127.0.0.1:0", "--test-password-iterations", "1000", .. args]) start.ArgumentList.Add(a);
        process = System.Diagnostics.Process.Start(start)!;
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) => Line(e.Data, listening);
        process.ErrorDataReceived += (_, e) => Line(e.Data, listening);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            throw new TimeoutException($"the server did not start:\n{Output}");
        }
        // Only the first word after the marker is the address; the closing slash lets relative
        // paths such as v1/db resolve below it.
        url = new Uri(listening.Task.Result.Split(' ')[0] + "/");
    }

    void Line(string? line, TaskCompletionSource<string> listening)
    {
        // Null marks the end of a stream.
        if (line is null) return;
        lock (output) output.AppendLine(line);
        const string Marker = "Gancho server listening on ";
        if (line.StartsWith(Marker, StringComparison.Ordinal)) listening.TrySetResult(line[Marker.Length..]);
    }

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// SIGKILL: no shutdown, no flush; only what the database had made durable survives.
    public void Kill()
    {
        process.Kill();
        // Waits until the process is gone, so the next one can open the same database file.
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
