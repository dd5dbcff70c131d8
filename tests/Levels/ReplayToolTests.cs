using Gancho.Game;
using Xunit;

namespace Gancho.Tests.Levels;

public sealed class ReplayToolTests
{
    static string DataRoot => GameSetup.DefaultDataRoot;

    static ReplayFile Shipped(string level) => ReplayFile.Load(Path.Combine(DataRoot, "replays", level + ".replay"));

    public static TheoryData<string, long, string> ShortReplays() => new()
    {
        // Cut while running up the steps, while running on after the first death, and while the dissolve of a death plays.
        { "Fase2", 750, "moving (8.00, 0.00), still short of the teleporter; no deaths" },
        { "Fase1", 300, "1 deaths, the last at frame 148" },
        { "Fase1", 160, "the character was dying at" },
    };

    [Theory]
    [MemberData(nameof(ShortReplays))]
    public void AReplayThatStopsShortSaysWhereAndWhy(string level, long end, string expected)
    {
        var replay = Shipped(level);
        replay.end = end;

        var watch = ReplayRun.Play(replay, DataRoot);

        Assert.False(watch.finished);
        var text = watch.Describe();
        Assert.NotNull(text);
        Assert.StartsWith($"{level}: the replay stopped at frame {end} without finishing the level", text);
        Assert.Contains(expected, text);
    }

    [Fact]
    public void AFinishedReplayHasNothingToSay()
    {
        var watch = ReplayRun.Play(Shipped("Fase2"), DataRoot);
        Assert.True(watch.finished);
        Assert.Null(watch.Describe());
    }

    [Fact]
    public void TheMakerRepairsAMistimedJumpAndKeepsTheRestOfThePlan()
    {
        // Fase2's first jump over the spikes, four frames too late and then four more: the maker
        // must find timings in the windows that finish the level, leaving the fixed steps where they are.
        var text = File.ReadAllText(Path.Combine(DataRoot, "replays", "Fase2.plan"));
        var lines = text.Split('\n').ToList();
        int first = lines.FindIndex(l => l.Contains("Jump", StringComparison.Ordinal));
        var words = lines[first].Split(' ');
        lines[first] = $"+{int.Parse(words[0][1..]) + 8} {words[1]} ~10";
        var plan = ReplayPlan.Parse(string.Join('\n', lines), "mistimed");

        var unrepaired = ReplayRun.Play(plan.Build(new int[plan.steps.Count], 6000), DataRoot);
        Assert.False(unrepaired.finished);

        var made = ReplayMaker.Make(plan, DataRoot, centre: false);

        Assert.True(made.outcome.finished, made.outcome.Describe());
        Assert.True(ReplayRun.Play(made.replay, DataRoot).finished);
        Assert.Equal(plan.steps.Count + 1, made.replay.events.Count);
    }

    [Theory]
    [InlineData("scene Fase2\n1 Right\n", "the first line is \"gancho-plan 1\"")]
    [InlineData("gancho-plan 1\n1 Right\n", "no \"scene NAME\" line")]
    [InlineData("gancho-plan 1\nscene Fase2\n+5 Jump ~x\n", "line 3: \"~x\" is not a window")]
    [InlineData("gancho-plan 1\nscene Fase2\n0 Right\n", "line 3: frames count from 1")]
    [InlineData("gancho-plan 1\nscene Fase2\nsoon Right\n", "line 3: a step is")]
    public void ABrokenPlanSaysWhereItIsBroken(string text, string expected)
    {
        var e = Assert.Throws<ReplayFormatException>(() => ReplayPlan.Parse(text, "bad.plan"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void EveryShippedPlanParsesForItsLevel()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(DataRoot, "replays"), "*.plan"))
            Assert.Equal(Path.GetFileNameWithoutExtension(file), ReplayPlan.Load(file).scene);
    }

    [Fact]
    public void APressHeldOverSeveralLinesMovesWithThemWhenItsWindowIsMeasured()
    {
        // Fase3 jumps at the robot's stop on one line and keeps Jump held on the next: both lines
        // move together, so the window is not cut short by the line after the press.
        var replay = Shipped("Fase3");
        var press = replay.events.First(e => e.change == ReplayChange.Hold && e.actions.SequenceEqual(["Jump"]));
        var next = replay.events[replay.events.IndexOf(press) + 1];
        Assert.Contains("Jump", next.actions);

        var row = ReplayDifficulty.Measure(replay, DataRoot, onlyAt: press.frame);

        var measured = Assert.Single(row.presses);
        Assert.Equal(press.frame, measured.frame);
        Assert.True(measured.late > next.frame - press.frame - 1, $"late window {measured.late} stops at the next line");
        Assert.Equal(6, row.jumps);
        Assert.Equal(1, row.grapples);
    }
}
