using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Xunit;

namespace Gancho.Tests.Levels;

/// Every level of the scene list ships a recorded input, data/replays/<Name>.replay, that the
/// headless host plays from the spawn point into the teleporter (in the boss's arena, through
/// the fight to the teleporter its end opens). A level with no replay, or one whose replay no
/// longer gets there, fails here.
public sealed class LevelReplayTests
{
    static string DataRoot => GameSetup.DefaultDataRoot;

    static SceneList List => SceneList.Load(DataRoot);

    static IEnumerable<string> LevelNames() =>
        List.paths.Select(SceneList.NameOf).Where(name => name.StartsWith("Fase", StringComparison.Ordinal) && GameMaster.LevelNumber(name) is not null);

    public static TheoryData<string> Levels() => new(LevelNames());

    /// How a replayed session ended: the scene after the level (null if it never left it), the
    /// frame it arrived, the saved level, and where the character was last seen in the level.
    sealed record Outcome(string? nextScene, long frame, int currentLevel, int deaths, float x, float y, bool teleported,
        bool arena = false, bool fightOver = false);

    static Outcome Play(ReplayFile replay)
    {
        using var world = new GameWorld();
        GameRandom.Seed(replay.seed);
        try
        {
            Input.Install(world.runtime, new ReplayInput(replay));
            world.Load(replay.scene);
            Assert.Empty(world.runtime.loadProblems);
            float x = 0, y = 0;
            bool teleported = false;
            var boss = SceneObject.FindFirst<Boss>();
            // The fight is over once the boss is beaten, its final sequence has run out and the
            // final cutscene (which opens the way out) has begun.
            bool FightOver() => boss is { fase: 4, lavaMexendo: false, timelineManager.currentCutscene: >= 2 } && !AudioManager.IsPlaying("BossSong");
            bool over = false;
            for (long frame = 1; frame <= replay.end; frame++)
            {
                world.runtime.RunFrame(1 / 60f);
                var scene = SceneManager.activeScene.name;
                if (scene != replay.scene)
                    return new Outcome(scene, frame, world.store.GetInt(SettingsKeys.CurrentLevel), GameMaster.instance!.deaths, x, y, teleported,
                        boss is not null, over);
                over = FightOver();
                if (GameMaster.player is { } p)
                {
                    (x, y) = (p.obj.position.X, p.obj.position.Y);
                    teleported |= p.isTeleporting && !p.morreu;
                }
            }
            return new Outcome(null, replay.end, world.store.GetInt(SettingsKeys.CurrentLevel), GameMaster.instance?.deaths ?? 0, x, y, teleported,
                boss is not null, over);
        }
        finally { Input.Uninstall(); }
    }

    static ReplayFile LevelReplay(string level)
    {
        var path = Path.Combine(DataRoot, "replays", level + ".replay");
        Assert.True(File.Exists(path), $"{level} ships no replay; record one into data/replays/{level}.replay");
        var replay = ReplayFile.Load(path);
        Assert.Equal(level, replay.scene);
        return replay;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelsReplayReachesTheTeleporterAndTheNextSceneLoads(string level)
    {
        var list = List;
        int index = list.IndexOf(level);
        // After the last scene of the list the game goes back to the menu.
        string next = index + 1 < list.count ? SceneList.NameOf(list.paths[index + 1]) : "Menu";

        var outcome = Play(LevelReplay(level));

        // The arena's way out opens only with the final cutscene, after the fight's end.
        if (outcome.arena)
            Assert.True(outcome.fightOver,
                $"{level}'s replay ended in {outcome.nextScene ?? level} at frame {outcome.frame} without the end of the fight, " +
                $"the character last at ({outcome.x:F2}, {outcome.y:F2}) after {outcome.deaths} deaths");
        Assert.True(outcome.nextScene == next,
            $"{level}'s replay ended in {outcome.nextScene ?? level} at frame {outcome.frame}, the character last at " +
            $"({outcome.x:F2}, {outcome.y:F2}) after {outcome.deaths} deaths; the level is not finished");
        Assert.True(outcome.teleported, $"{level} was left without the teleporter");
        Assert.Equal(GameMaster.LevelNumber(level)!.Value + 1, outcome.currentLevel);
    }

    /// The levels whose replay reads a tip through (its presses of Submit).
    public static TheoryData<string> LevelsWithATip()
    {
        var data = new TheoryData<string>();
        foreach (var level in LevelNames())
        {
            var path = Path.Combine(DataRoot, "replays", level + ".replay");
            if (File.Exists(path) && ReplayFile.Load(path).events.Any(e => e.actions.Contains("Submit"))) data.Add(level);
        }
        return data;
    }

    // A slow reader: ten seconds on the tip's first sentence.
    const long Reading = 600;

    /// A conversation stops the character but not the level: a tip placed where a hazard has
    /// already woken (lava on its way up) costs a player who reads it the level. Held on each of
    /// the level's tips in turn for ten seconds, the rest of the replay must still finish with no
    /// more deaths.
    [Theory]
    [MemberData(nameof(LevelsWithATip))]
    public void ATipReadSlowlyCostsNothing(string level)
    {
        var shipped = LevelReplay(level);
        var asShipped = Play(shipped);
        // A tip's reading starts at a Submit that follows no other within two seconds.
        var submits = shipped.events.Where(e => e.actions.Contains("Submit")).Select(e => e.frame).ToList();
        var starts = submits.Where((f, i) => i == 0 || f - submits[i - 1] > 120).ToList();
        Assert.NotEmpty(starts);
        foreach (long start in starts)
        {
            var slow = new ReplayFile { scene = shipped.scene, seed = shipped.seed, end = shipped.end + Reading };
            foreach (var e in shipped.events) slow.Add(e.frame >= start ? e with { frame = e.frame + Reading } : e);

            var outcome = Play(slow);

            Assert.True(outcome.nextScene == asShipped.nextScene && outcome.teleported,
                $"{level}, its tip at frame {start} read for {Reading / 60} s: the replay ended in {outcome.nextScene ?? level} at frame {outcome.frame}, " +
                $"the character last at ({outcome.x:F2}, {outcome.y:F2}) after {outcome.deaths} deaths");
            Assert.Equal(asShipped.deaths, outcome.deaths);
        }
    }

    [Fact]
    public void AReplayCutShortOfTheTeleporterDoesNotFinishTheLevel()
    {
        var replay = LevelReplay("Fase2");
        replay.end = 600;

        var outcome = Play(replay);

        Assert.Null(outcome.nextScene);
        Assert.False(outcome.teleported);
        Assert.Equal(0, outcome.currentLevel);
    }

    [Fact]
    public void TheArenaReplayCutShortOfTheFightsEndDoesNotFinishIt()
    {
        var replay = LevelReplay("Fase30");
        // Ten seconds short: inside the final shaking, before the way out opens.
        replay.end -= 600;

        var outcome = Play(replay);

        Assert.True(outcome.arena);
        Assert.False(outcome.fightOver);
        Assert.Null(outcome.nextScene);
    }
}
