/*
 * Runs the game without a window for a few frames and checks its exit code, its output and the
 * files in its data folder. Each test case has a temporary folder of its own, removed by Dispose.
 * Between them the tests cover settings kept across runs, a corrupt settings file, the choice of
 * data folder, rejected options and the starting scene. Exit code 0 stands for a finished run and
 * 2 for a refused command line.
 */
using System.Text.Json;
using Gancho.Game;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Process;

public sealed class HeadlessRunTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("gancho-run-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string SettingsFile => Path.Combine(dir, "settings.json");

    [Fact]
    public void ARunWritesFirstPlayAndASecondRunKeepsEveryKey()
    {
        var (code, output) = GameProcess.Run("--headless", "--frames", "120", "--data-dir", dir);
        // The game's output serves as the failure message, so a crash in the child shows up in the
        // test report.
        Assert.True(code == 0, output);
        using (var doc = JsonDocument.Parse(File.ReadAllText(SettingsFile)))
            Assert.Equal(0, doc.RootElement.GetProperty("values").GetProperty("FirstPlay").GetProperty("int").GetInt32());
        Assert.Contains("Scene Menu (1) loaded", File.ReadAllText(Path.Combine(dir, "gancho.log")));

        // Another key written by an earlier session must survive the next start.
        var text = File.ReadAllText(SettingsFile).Replace("\"FirstPlay\"", "\"deaths\": { \"int\": 4 }, \"FirstPlay\"");
        // The edited file now holds deaths = 4 just before FirstPlay. Had the replacement found
        // nothing, the second run would have no deaths key and the lookup below would throw.
        File.WriteAllText(SettingsFile, text);
        (code, output) = GameProcess.Run("--headless", "--frames", "30", "--data-dir", dir);
        Assert.True(code == 0, output);
        using var again = JsonDocument.Parse(File.ReadAllText(SettingsFile));
        var values = again.RootElement.GetProperty("values");
        Assert.Equal(4, values.GetProperty("deaths").GetProperty("int").GetInt32());
        // FirstPlay is checked again because keeping the added key must not cost the one the game
        // wrote itself.
        Assert.Equal(0, values.GetProperty("FirstPlay").GetProperty("int").GetInt32());
    }

    [Fact]
    public void ACorruptSettingsFileIsMovedAsideLoggedAndTheRunGoesOn()
    {
        File.WriteAllText(SettingsFile, "{ this is not json");
        var (code, output) = GameProcess.Run("--headless", "--frames", "60", "--data-dir", dir);
        Assert.True(code == 0, output);
        // Exactly one file may match, and Assert.Single returns it; no copy or two copies fail the
        // test.
        var aside = Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
        // The unreadable text must be kept as it was, so that a player's file can still be
        // recovered by hand.
        Assert.Equal("{ this is not json", File.ReadAllText(aside));
        Assert.Contains("settings.json", File.ReadAllText(Path.Combine(dir, "gancho.log")));
        // A new settings file must have been written in place of the one moved away.
        Assert.Contains("FirstPlay", File.ReadAllText(SettingsFile));
    }

    [Fact]
    public void TheDataFolderCanComeFromTheEnvironment()
    {
        // No --data-dir is passed, so settings can only land in this folder by way of the
        // variable.
        var (code, output) = GameProcess.Run(new Dictionary<string, string?> { ["GANCHO_DATA_DIR"] = dir }, "--headless", "--frames", "5");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(SettingsFile));
    }

    /// <summary>
    /// The rows are an unknown option, an option without its value, --headless with no frame count,
    /// and a count of zero. The params array lets rows differ in length.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--headless")]
    [InlineData("--frames", "0")]
    public void BadOptionsGetTheUsageAndExitTwo(params string[] args)
    {
        var (code, output) = GameProcess.Run(args);
        Assert.Equal(2, code);
        Assert.Contains("usage: Gancho", output);
    }

    [Fact]
    public void AnUnknownSceneIsNamed()
    {
        var (code, output) = GameProcess.Run("--headless", "--frames", "5", "--data-dir", dir, "--scene", "Fase99");
        // Same exit code as for bad options, but here the output must repeat the name that was not
        // found.
        Assert.Equal(2, code);
        Assert.Contains("Fase99", output);
    }

    [Fact]
    public void StartsDirectlyInALevel()
    {
        var (code, output) = GameProcess.Run("--headless", "--frames", "30", "--data-dir", dir, "--scene", "Fase1");
        Assert.True(code == 0, output);
        // The index is looked up in the scene list instead of being written here, so reordering
        // the scenes does not break the test.
        int index = SceneList.Load(GameSetup.DefaultDataRoot).IndexOf("Fase1");
        Assert.Contains($"Scene Fase1 ({index}) loaded", File.ReadAllText(Path.Combine(dir, "gancho.log")));
    }
}
