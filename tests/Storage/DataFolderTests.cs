/*
 * Checks which data folder is chosen for each system, and that resolving creates it. Choose takes
 * the environment as a function and the system as a value, so every system's rules run on any
 * machine without touching real variables.
 */
using Gancho.Platform.Storage;
using Xunit;

namespace Gancho.Tests.Storage;

[Collection("platform: DataFolderTests")]
public class DataFolderTests
{
    /// <summary>
    /// "GANCHO_DATA_DIR=;HOME=/home/ana" gives an empty string for the first name, and null for a
    /// name not listed. A name given twice throws.
    /// </summary>
    static Func<string, string?> Env(string pairs)
    {
        var map = pairs.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => p[0], p => p[1]);
        return name => map.GetValueOrDefault(name);
    }

    /// <summary>
    /// Path.Combine joins with backslashes on Windows, while the expected paths use forward
    /// slashes.
    /// </summary>
    static string Slashes(string path) => path.Replace('\\', '/');

    [Theory]
    [InlineData("/chosen", "Linux", "GANCHO_DATA_DIR=/env;HOME=/home/ana", "/chosen")]
    [InlineData(null, "Linux", "GANCHO_DATA_DIR=/env;HOME=/home/ana", "/env")]
    [InlineData("", "Linux", "GANCHO_DATA_DIR=;HOME=/home/ana", "/home/ana/.local/share/gancho")]
    [InlineData(null, "Linux", "HOME=/home/ana;XDG_DATA_HOME=/data", "/data/gancho")]
    [InlineData(null, "Linux", "HOME=/home/ana;XDG_DATA_HOME=relative/data", "/home/ana/.local/share/gancho")]
    [InlineData(null, "MacOS", "HOME=/Users/ana;XDG_DATA_HOME=/data", "/Users/ana/Library/Application Support/Gancho")]
    [InlineData(null, "Windows", "APPDATA=/Users/ana/AppData/Roaming;HOME=/home/ana", "/Users/ana/AppData/Roaming/Gancho")]
    public void FolderIsChosenInOrder(string? explicitDir, string os, string env, string expected)
    {
        string chosen = DataFolder.Choose(explicitDir, Env(env), Enum.Parse<DataFolder.Os>(os));
        Assert.Equal(expected, Slashes(chosen));
    }

    [Fact]
    public void MissingHomeIsAClearError()
    {
        // The relative XDG_DATA_HOME is passed over and HOME is absent, so no candidate is left.
        var e = Assert.Throws<IOException>(() => DataFolder.Choose(null, Env("XDG_DATA_HOME=relative"), DataFolder.Os.Linux));
        Assert.Contains("HOME", e.Message);
        Assert.Contains(DataFolder.EnvironmentVariable, e.Message);
    }

    [Fact]
    public void ResolveCreatesTheFolder()
    {
        using var dir = new TempDir();
        // Neither "a" nor "b" exists yet, so the parent must be created too.
        string wanted = Path.Combine(dir.Path, "a", "b");

        string resolved = DataFolder.Resolve(wanted);

        Assert.Equal(wanted, resolved);
        Assert.True(Directory.Exists(wanted));
    }
}
