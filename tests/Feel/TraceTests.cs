using Gancho.Tests.Process;
using Xunit;

namespace Gancho.Tests.Feel;

/// The look of the game must not touch its play: each shipped level replay, run by the real
/// executable, writes the same trace, byte for byte, as the one kept in tests/Feel/traces from
/// before the animation, effects and camera easing were added. In a window too, where the draw
/// phase runs. A change meant to alter play keeps new traces: `--headless --replay
/// data/replays/X.replay --trace tests/Feel/traces/X.trace`.
public sealed class TraceTests
{
    static string KeptFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var path = Path.Combine(d.FullName, "tests", "Feel", "traces");
            if (Directory.Exists(path)) return path;
        }
        throw new DirectoryNotFoundException($"no tests/Feel/traces above {AppContext.BaseDirectory}");
    }

    static string Kept(string level) => Path.Combine(KeptFolder(), level + ".trace");

    /// Every level whose trace was kept.
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(KeptFolder(), "*.trace").Order()) data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    static void Compare(string level, bool window)
    {
        var replay = Path.Combine(AppContext.BaseDirectory, "data", "replays", level + ".replay");
        var dir = Directory.CreateTempSubdirectory("gancho-trace-").FullName;
        var trace = Path.Combine(dir, level + ".trace");
        // A folder of its own: the game holds a lock on its data folder while it runs.
        var common = new[] { "--data-dir", dir, "--replay", replay, "--trace", trace };
        var args = window ? common : ["--headless", .. common];
        var (code, output) = GameProcess.Run(args);
        Assert.True(code == 0, $"{level}: exit {code}\n{output}");
        // The level's own frames must match; what the next scene of the list does after the exit
        // is not this level's (the list grows as levels and story scenes land).
        var inLevel = $"\"scene\":\"{level}\"";
        var expected = File.ReadAllLines(Kept(level)).TakeWhile(l => l.Contains(inLevel)).ToArray();
        var actual = File.ReadAllLines(trace);
        Assert.True(actual.Length > expected.Length, $"{level}: the replay ended before leaving the level at frame {expected.Length + 1}");
        for (int i = 0; i < expected.Length; i++)
            Assert.True(expected[i] == actual[i], $"{level} ({(window ? "window" : "headless")}) differs at line {i + 1} from the trace kept before:\n kept: {expected[i]}\n  now: {actual[i]}");
        Assert.False(actual[expected.Length].Contains(inLevel), $"{level}: still in the level at frame {expected.Length + 1}, where it was left before");
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelReplayTracesAsBeforeHeadless(string level) => Compare(level, window: false);

    [SkippableTheory]
    [MemberData(nameof(Levels))]
    public void EveryLevelReplayTracesAsBeforeInAWindow(string level)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        Compare(level, window: true);
    }
}
