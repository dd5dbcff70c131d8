/*
 * Runs the game as a separate process on a copy of its files, so that its data can be broken
 * without touching the build output. The constructor makes the copy, a test may overwrite one data
 * file, and Run starts the game headless and returns its exit code with its combined output.
 * Dispose deletes the copy along with the saves written inside it.
 */
using Gancho.Tests.Process;
using Xunit;

namespace Gancho.Tests.Scenes;

/// The scene list and the layers are read before the game can run anything: a broken one stops
/// the start with a message naming the file and line, exit code 2, and no stack trace.
public sealed class StartupDataTests : IDisposable
{
    // A copy of the game beside its own data folder, so its files can be broken.
    readonly string game = Directory.CreateTempSubdirectory("gancho-game-").FullName;

    public StartupDataTests()
    {
        // The game's own files; the test runner's are left behind.
        string[] runner = ["Gancho.Tests", "xunit", "Xunit", "Microsoft.TestPlatform", "Microsoft.VisualStudio", "testhost"];
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory))
        {
            var name = Path.GetFileName(file);
            // The "Gancho." prefix keeps files that are not libraries but that the game needs
            // beside it, such as a runtimeconfig.json; "Gancho.Tests.dll" matches too, but the
            // runner list takes it out again.
            if ((name.EndsWith(".dll") || name.StartsWith("Gancho.")) && !runner.Any(name.StartsWith))
                File.Copy(file, Path.Combine(game, name));
        }
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "data"), Path.Combine(game, "data"));
        // Linked instead of copied because no test changes it; the recursive delete removes the
        // link and leaves its target alone.
        Directory.CreateSymbolicLink(Path.Combine(game, "runtimes"), Path.Combine(AppContext.BaseDirectory, "runtimes"));
    }

    public void Dispose() => Directory.Delete(game, recursive: true);

    /// <summary>
    /// Copies the whole tree by calling itself for each subfolder. The target must not already hold
    /// the files, as File.Copy refuses to overwrite.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    (int code, string output) Run()
    {
        var dataDir = Path.Combine(game, "saves");
        Directory.CreateDirectory(dataDir);
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(game, "Gancho.dll"), "--headless", "--frames", "2", "--data-dir", dataDir }) start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Theory]
    [InlineData("layers.json", "{ \"layers\": [\"Default\",\n  \"Default\"] }", "layers.json: layer \"Default\" is named twice")]
    [InlineData("layers.json", "{ \"layers\": [\"Default\"],\n  \"gravity\": \"down\" }", "layers.json: line 2: gravity: expected two numbers")]
    [InlineData("layers.json", "{ \"layers\": [\"Default\"],\n  \"layers\": [] }", "layers.json: line 2: \"layers\" is written twice (first on line 1)")]
    [InlineData("layers.json", "{ \"layers\": [\n  \"Default\" ", "layers.json: line 2: not valid JSON")]
    [InlineData("scenes/list.json", "[\n  \"scenes/Boot.json\",\n  null ]", "list.json: line 3: [1]: expected a scene path, got null")]
    [InlineData("scenes/list.json", "{ \"scenes\": [] }", "list.json: line 1: expected an array of scene paths")]
    [InlineData("scenes/list.json", "[ \"scenes/Boot.json\",\n  \"scenes/\\uDC00.json\" ]", "list.json: line 2: [1]: the escape \\uDC00 is half of a character")]
    [InlineData("scenes/list.json", "[ \"scenes/Boot.json\"\n  \"scenes/Menu.json\" ]", "list.json: line 2: not valid JSON")]
    public void ABrokenListOrLayersFileStopsTheStartNamingFileAndLine(string file, string text, string expected)
    {
        File.WriteAllText(Path.Combine(game, "data", file), text);
        var (code, output) = Run();
        Assert.True(code == 2, $"exit code {code}: {output}");
        Assert.Contains(expected, output);
        // "   at " is how .NET begins each line of a stack trace.
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    /// <summary>
    /// The control for the broken cases: an untouched copy exits with 0, so their exit code 2 comes
    /// from the edited file and not from an incomplete copy.
    /// </summary>
    [Fact]
    public void TheCopiedGameStartsWithItsOwnData()
    {
        var (code, output) = Run();
        Assert.True(code == 0, output);
    }
}
