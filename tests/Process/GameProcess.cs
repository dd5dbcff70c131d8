using System.Diagnostics;

namespace Gancho.Tests.Process;

/// Runs the real game executable, as a player or CI would.
static class GameProcess
{
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Gancho.dll");

    public static (int exitCode, string output) Run(params string[] args) => Run(null, args);

    public static (int exitCode, string output) Run(IDictionary<string, string>? env, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Executable);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) start.Environment[k] = v;
        using var p = System.Diagnostics.Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Gancho {string.Join(' ', args)} did not exit");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
