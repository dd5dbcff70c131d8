/*
 * Starts the game in windowed mode on Linux where no window can open, and checks that it exits
 * with 1, gives the reason and points to --headless. The environment handed to GameProcess.Run
 * decides which display the child sees: none, one that cannot be opened, or an Xvfb server started
 * here with its GLX extension turned off.
 */
using System.Diagnostics;
using Xunit;

namespace Gancho.Tests.Process;

// Without a usable display the window library crashes the process; the game must find out first and say so.
public sealed class NoDisplayTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("gancho-display-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static void AssertSaysSo((int exitCode, string output) run, string why)
    {
        Assert.True(run.exitCode == 1, $"exit {run.exitCode}: {run.output}");
        Assert.Contains(why, run.output);
        Assert.Contains("--headless", run.output);
    }

    [SkippableTheory]
    [InlineData(null, "no display was found")]
    [InlineData(":987", "no display was found")]
    public void NoDisplayOrOneThatCannotBeOpened(string? display, string why)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "displays are found through DISPLAY on Linux only");
        // A null DISPLAY removes the variable. WAYLAND_DISPLAY goes in both cases, so a Wayland
        // session on the test machine cannot offer another display.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        AssertSaysSo(GameProcess.Run(env, "--frames", "5", "--data-dir", dir), why);
        // The game must give up before it creates anything in its data folder.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [SkippableFact]
    public void ADisplayWithoutOpenGL()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X11 only");
        // Looks through the PATH folders in order and takes the first Xvfb; null means none, and
        // the test is skipped.
        string? xvfb = Environment.GetEnvironmentVariable("PATH")?.Split(':').Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        Skip.If(xvfb is null, "no Xvfb to serve a display without OpenGL");

        // -displayfd picks a free display and prints its number once the server is ready.
        var start = new ProcessStartInfo(xvfb!, "-displayfd 1 -nolisten tcp -screen 0 640x480x24 -extension GLX")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var server = System.Diagnostics.Process.Start(start)!;
        try
        {
            // Draining stderr keeps the server from blocking on a full pipe.
            server.BeginErrorReadLine();
            var number = server.StandardOutput.ReadLineAsync();
            // A null line means the server closed its output without giving a number, so it counts
            // as a failed start just like 30 silent seconds.
            Assert.True(number.Wait(30_000) && number.Result is not null, "Xvfb did not start");
            // A printed 99 becomes the display name ":99".
            var env = new Dictionary<string, string?> { ["DISPLAY"] = ":" + number.Result!.Trim() };
            AssertSaysSo(GameProcess.Run(env, "--frames", "5", "--data-dir", dir), "has no OpenGL");
        }
        finally
        {
            // The server runs until it is killed, so this must happen even when an assertion
            // fails.
            server.Kill();
            server.WaitForExit();
        }
    }
}
