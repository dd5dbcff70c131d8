/*
 * Starts the game's assembly under the dotnet host with redirected output and hands back its exit
 * code and text. Run is the one-shot path: it starts a Running, waits for the exit and disposes
 * it. A test that must act during the run holds the Running itself, may call Signal, then
 * WaitForExit, and disposes it at the end.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gancho.Tests.Process;

/// Runs the real game executable, as a player or CI would.
static class GameProcess
{
    /// <summary>
    /// The game's assembly is expected in the folder the tests run from.
    /// </summary>
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Gancho.dll");

    public static (int exitCode, string output) Run(params string[] args) => Run(null, args);

    /// An environment value of null removes the variable.
    public static (int exitCode, string output) Run(IDictionary<string, string?>? env, params string[] args)
    {
        using var game = Running.Start(env, args);
        return game.WaitForExit();
    }

    /// A game left running while the test does something to it; killed on Dispose if still alive.
    public sealed class Running : IDisposable
    {
        readonly System.Diagnostics.Process p;
        readonly Task<string> stdout, stderr;
        readonly string[] args;

        Running(System.Diagnostics.Process p, string[] args)
        {
            this.p = p;
            this.args = args;
            // Both pipes are read from the start; otherwise a talkative game would fill one, block
            // on writing and never exit.
            stdout = p.StandardOutput.ReadToEndAsync();
            stderr = p.StandardError.ReadToEndAsync();
        }

        public static Running Start(params string[] args) => Start(null, args);

        public static Running Start(IDictionary<string, string?>? env, params string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(Executable);
            foreach (var a in args) start.ArgumentList.Add(a);
            if (env is not null)
                foreach (var (k, v) in env)
                {
                    // The child's environment starts as a copy of the test's own, so a variable
                    // must be removed here to be absent there.
                    if (v is null) start.Environment.Remove(k);
                    else start.Environment[k] = v;
                }
            return new Running(System.Diagnostics.Process.Start(start)!, args);
        }

        public bool hasExited => p.HasExited;

        /// Sends a POSIX signal (SIGTERM 15, SIGINT 2) to the game.
        public void Signal(int signal)
        {
            if (kill(p.Id, signal) != 0) throw new InvalidOperationException($"kill failed: {Marshal.GetLastPInvokeError()}");
        }

        public (int exitCode, string output) WaitForExit()
        {
            // Two minutes is the limit for any run; past it the game and its children are killed
            // so that none outlives the test.
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"Gancho {string.Join(' ', args)} did not exit");
            }
            // All of stdout comes first, then all of stderr, so the order of lines across the two
            // is lost.
            return (p.ExitCode, stdout.Result + stderr.Result);
        }

        public void Dispose()
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            // Kill does not wait for the end, and the caller may delete the game's data folder
            // next.
            p.WaitForExit();
            p.Dispose();
        }

        /// <summary>
        /// SetLastError keeps the errno of a failed kill for Signal's message.
        /// </summary>
        [DllImport("libc", SetLastError = true)]
        static extern int kill(int pid, int sig);
    }
}
