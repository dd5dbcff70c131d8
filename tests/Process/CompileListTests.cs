/*
 * Starts the game as a process of its own for ten frames and inspects the compile list it leaves
 * in a temporary data folder. Each test has its own folder, deleted in Dispose, and is skipped
 * when DISPLAY is not set. Start fails the test, showing the game's output, unless the exit code
 * is 0.
 */
using Gancho.Platform.Hosting;
using Xunit;

namespace Gancho.Tests.Process;

/// The compile list a windowed start leaves in the data folder for the next one: whatever the
/// file holds, the game starts and leaves a whole list behind.
public sealed class CompileListTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("gancho-compile-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string list => Path.Combine(dir, GameStart.CompileProfile);
    string working => list + ".tmp";

    int Start()
    {
        var (code, output) = GameProcess.Run("--frames", "10", "--data-dir", dir);
        Assert.True(code == 0, output);
        return code;
    }

    [SkippableFact]
    public void ABrokenOrStaleListOnlyCostsTheHeadStart()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        Start();
        // The list from an undisturbed first start is the model for the damaged ones and for the
        // check after each case.
        var good = File.ReadAllBytes(list);
        Assert.NotEmpty(good);
        Assert.False(File.Exists(working));

        var noise = new byte[5000];
        new Random(3).NextBytes(noise);
        var flipped = (byte[])good.Clone();
        var pick = new Random(5);
        // The first 24 bytes stay intact, so the damage lies behind them. The fixed seed picks the
        // same places on each run; a place picked twice gets its old value back.
        for (int i = 0; i < 200; i++) flipped[pick.Next(24, flipped.Length)] ^= 0xff;
        var cases = new (string name, byte[]? list, byte[]? working)[]
        {
            ("noise", noise, null),
            ("cut short", good[..100], null),
            ("empty", [], null),
            ("bits flipped", flipped, null),
            ("a working copy left by a killed game", good, noise),
        };
        foreach (var (name, bytes, left) in cases)
        {
            // A null means that the file is not written for this case, so whatever the previous
            // start left stays.
            if (bytes is not null) File.WriteAllBytes(list, bytes);
            if (left is not null) File.WriteAllBytes(working, left);
            Start();
            var after = File.ReadAllBytes(list);
            // Contents may differ between runs, so a whole list is known by its length and by the
            // first eight bytes it shares with the good one.
            Assert.True(after.Length > 1000 && after.AsSpan(0, 8).SequenceEqual(good.AsSpan(0, 8)), $"{name}: the list left behind is not a whole one");
            Assert.False(File.Exists(working), $"{name}: the working copy was left behind");
        }
    }

    [SkippableFact]
    public void AListThatCannotBeReplacedLeavesTheOldOneAndTheGameRuns()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        // A folder in the list's place: neither the copy nor the rename can touch it.
        Directory.CreateDirectory(list);
        Start();
        Assert.True(Directory.Exists(list));
        Assert.False(File.Exists(working));
    }
}
