/*
 * Starts the real game in a child process with a temporary data folder and checks what it leaves
 * there when a second game runs, a stop signal arrives, the disk is full or a setting is huge.
 * xUnit builds a new instance for each test case, so each gets its own folder, and Dispose deletes
 * it afterwards. Short runs go through GameProcess.Run; tests that must act on a live game use
 * StartLongGame, which returns only once the log shows the menu. Results are read from the exit
 * code, the joined output, settings.json and gancho.log.
 */
using System.Text.Json;
using Xunit;

namespace Gancho.Tests.Process;

// How the real executable treats its data folder when something around it goes wrong.
public sealed class DataFolderRunTests : IDisposable
{
    const int SIGINT = 2, SIGTERM = 15;
    /// <summary>
    /// The 4 deaths are the marker: a test that finds 4 again knows the saved values survived.
    /// </summary>
    const string Saved = """{ "version": 1, "values": { "FirstPlay": { "int": 0 }, "deaths": { "int": 4 } } }""";

    readonly string dir = Directory.CreateTempSubdirectory("gancho-folder-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Inside this class the simple name File means this method, so the framework's class has to be
    /// written System.IO.File throughout.
    /// </summary>
    string File(string name) => Path.Combine(dir, name);

    static int Deaths(string settingsFile)
    {
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(settingsFile));
        return doc.RootElement.GetProperty("values").GetProperty("deaths").GetProperty("int").GetInt32();
    }

    // A headless game that keeps running until the test stops it, once its menu is up.
    GameProcess.Running StartLongGame()
    {
        // The frame count is so high that the game cannot finish by itself within a test; the
        // caller must signal or dispose it.
        var game = GameProcess.Running.Start("--headless", "--frames", "1000000000", "--data-dir", dir);
        // Up to 600 looks with 100 ms between them, so about a minute for the menu to come up.
        for (int i = 0; i < 600; i++)
        {
            if (System.IO.File.Exists(File("gancho.log")) && System.IO.File.ReadAllText(File("gancho.log")).Contains("Scene Menu (1) loaded"))
                return game;
            if (game.hasExited) break;
            Thread.Sleep(100);
        }
        // A game that exited early gives its code and output at once. One still running gets two
        // more minutes, after which WaitForExit kills it and throws its own TimeoutException.
        var (code, output) = game.WaitForExit();
        throw new InvalidOperationException($"the game did not reach the menu (exit {code}): {output}");
    }

    [SkippableFact]
    public void ASecondGameOnTheSameFolderSaysSoAndTouchesNothing()
    {
        Skip.If(OperatingSystem.IsWindows(), "the test stops the first game with a POSIX signal");
        System.IO.File.WriteAllText(File("settings.json"), Saved);
        using var first = StartLongGame();
        // Read only after the menu is up, so whatever the first game writes while starting is
        // already in these bytes and a later difference points to the second game.
        byte[] settings = System.IO.File.ReadAllBytes(File("settings.json"));

        var (code, output) = GameProcess.Run("--headless", "--frames", "5", "--data-dir", dir);

        Assert.Equal(1, code);
        Assert.Contains("already running", output);
        Assert.Contains(dir, output);
        Assert.Equal(settings, System.IO.File.ReadAllBytes(File("settings.json")));
        // Only the first game ever booted here.
        Assert.Single(System.IO.File.ReadAllLines(File("gancho.log")), l => l.Contains("Scene Boot (0) loaded"));

        first.Signal(SIGTERM);
        // Waiting for the exit matters: the next run needs the lock, which the first game holds
        // while it lives.
        Assert.Equal(0, first.WaitForExit().exitCode);
        // Gone with the first game, the lock lets the next one in.
        (code, output) = GameProcess.Run("--headless", "--frames", "5", "--data-dir", dir);
        Assert.True(code == 0, output);
    }

    [SkippableTheory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    public void AStopSignalSavesTheSettingsAsClosingTheWindowDoes(int signal)
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        System.IO.File.WriteAllText(File("settings.json"), Saved);
        using var game = StartLongGame();
        // What the game holds in memory is all that can bring the file back.
        System.IO.File.Delete(File("settings.json"));
        // File.Delete accepts a missing file, so the test works whether or not a backup was made.
        System.IO.File.Delete(File("settings.json.bak"));

        game.Signal(signal);
        var (code, output) = game.WaitForExit();

        Assert.True(code == 0, output);
        Assert.Equal(4, Deaths(File("settings.json")));
        Assert.Contains("Asked to stop", System.IO.File.ReadAllText(File("gancho.log")));
    }

    [SkippableFact]
    public void OnAFullDiskTheGameRunsKeepsTheSettingsAndLeavesNoTemporaryFile()
    {
        Skip.IfNot(System.IO.File.Exists("/dev/full"), "no /dev/full to stand for a full disk");
        System.IO.File.WriteAllText(File("settings.json"), Saved);
        System.IO.File.CreateSymbolicLink(File("gancho.log"), "/dev/full");
        // Writes to /dev/full fail for lack of space, so through these links both the log and the
        // settings' temporary file meet a full disk.
        System.IO.File.CreateSymbolicLink(File("settings.json.tmp"), "/dev/full");

        var (code, output) = GameProcess.Run("--headless", "--frames", "60", "--data-dir", dir);

        Assert.True(code == 0, output);
        // The start's save meets the full disk; once the link that stood for it is cleared, the exit's save may land.
        Assert.Equal(4, Deaths(File("settings.json")));
        // Path.Exists also reports a link whose target is missing, so a leftover link would be
        // caught.
        Assert.False(Path.Exists(File("settings.json.tmp")));
        // Exactly one such line: the failure is reported, but not again later in the run.
        Assert.Single(output.Split('\n'), l => l.Contains("Cannot save the settings"));
    }

    [Fact]
    public void AHugeSettingValueIsLoggedAsAShortPrefix()
    {
        // 3 × 1024 × 1024 is 3145728 characters, the number the log line must name.
        string language = new('x', 3 * 1024 * 1024);
        System.IO.File.WriteAllText(File("settings.json"),
            $$"""{ "version": 1, "values": { "FirstPlay": { "int": 0 }, "Language": { "string": "{{language}}" } } }""");

        var (code, output) = GameProcess.Run("--headless", "--frames", "5", "--data-dir", dir);

        // The failure message is cut to 2000 characters, since the output could hold the whole
        // value if the shortening failed.
        Assert.True(code == 0, output[..Math.Min(output.Length, 2000)]);
        string log = System.IO.File.ReadAllText(File("gancho.log"));
        Assert.Contains("…(3145728 chars)", log);
        // The limit of 65536 characters is a 48th of the value, so one full copy in the log or
        // output fails the test.
        Assert.InRange(log.Length, 1, 64 * 1024);
        Assert.InRange(output.Length, 1, 64 * 1024);
    }
}
