/*
 * Checks level timing from the frame count up to the text the player reads. Replays go through a
 * headless game world to show that a live run and its recording end alike, and that the saved
 * record can be read from a freshly opened store. Smaller tests cover how LevelRecords merges a
 * new finish into the stored best, how the clock is written, what the restart key resets, and how
 * the stage page and the card word a record. Input, Settings.store and the language are static, so
 * a test that changes one restores it in a finally block.
 */
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;
using Gancho.Tests.Menus;
using Xunit;

namespace Gancho.Tests.Desktop;

/// The level timer, the level-complete card, the per-level records and the restart key.
public sealed class TimerAndRecordsTests
{
    /// <summary>
    /// A real session of the first level, with its seed, scene and length; three deaths happen in
    /// it.
    /// </summary>
    static string LevelReplay => Path.Combine(GameSetup.DefaultDataRoot, "replays", "Fase1.replay");

    /// <summary>
    /// What is kept of a session once its world is gone; settingsFile is the text of the saved
    /// settings, or null if none was written.
    /// </summary>
    record Finish(int frames, int deaths, long run, string? settingsFile);

    // Plays a session headless as the game does and reads the card the exit showed.
    static Finish Play(ReplayFile replay, Action<Runtime>? started = null)
    {
        // The return value is built before this world is disposed, so the settings file is read
        // while its data directory still belongs to the run.
        using var world = new GameWorld();
        // The session repeats only if the random numbers do, so the replay's seed is set before
        // the level loads.
        GameRandom.Seed(replay.seed);
        try
        {
            Input.Install(world.runtime, new ReplayInput(replay));
            // Called before the level loads, so a recorder attached here covers the session from
            // its first frame.
            started?.Invoke(world.runtime);
            world.Load(replay.scene);
            world.Frames((int)replay.end);
            // The session has run on into the next level by now, but the card still holds the
            // level that was finished.
            var timer = LevelTimer.instance!;
            Assert.Equal("Fase1", timer.card.level);
            var file = Path.Combine(world.dataDir, "settings.json");
            return new Finish(timer.card.frames, timer.card.deaths, timer.runFrames, File.Exists(file) ? File.ReadAllText(file) : null);
        }
        finally { Input.Uninstall(); }
    }

    [Fact]
    public void ALiveRunAndItsReplayGiveTheSameTimeAndTheRecordOutlivesARestart()
    {
        var shipped = ReplayFile.Load(LevelReplay);
        ReplayRecorder? recorder = null;
        var live = Play(shipped, runtime => recorder = new ReplayRecorder(runtime, shipped.scene, shipped.seed));
        // Written out and parsed again, so the second run also tests the replay's text form and
        // not just the recorder's memory.
        var recorded = ReplayFile.Parse(recorder!.recorded.Write(), "recorded");
        recorder.Dispose();
        var replayed = Play(recorded);

        // Records compare by value, so blanking the settings text and the run counter leaves the
        // frames and deaths of the card to be equal.
        Assert.Equal(live with { settingsFile = null, run = 0 }, replayed with { settingsFile = null, run = 0 });
        Assert.Equal(3, live.deaths);
        // Stopped at the exit: less than the whole session, which goes on into the next level.
        Assert.InRange(live.frames, 600, (int)shipped.end - 1);

        // The next start reads the store the run saved.
        var dir = Directory.CreateTempSubdirectory("gancho-records-").FullName;
        // The store is shared by the whole process; the one in use is kept here and put back
        // afterwards.
        var saved = Settings.isOpen ? Settings.store : null;
        try
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"), live.settingsFile!);
            Settings.store = SettingsStore.Open(dir);
            // The run was unassisted, so both assist marks are false.
            Assert.Equal(new LevelRecords.Best(live.frames, false, 3, false), LevelRecords.Get("Fase1"));
        }
        finally
        {
            if (saved is not null) Settings.store = saved;
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// In the last row both runs are assisted, so the smaller number wins in each column: 700 beats
    /// 800 for time, while the old 3 deaths beat the new 4.
    /// </summary>
    [Theory]
    // old (frames, deaths, assisted) → new finish → stored best (frames, framesAssisted, deaths, deathsAssisted)
    [InlineData(null, null, false, 900, 2, false, 900, false, 2, false)]
    [InlineData(800, 3, false, 900, 2, false, 800, false, 2, false)]   // each best kept on its own
    [InlineData(800, 3, false, 700, 1, true, 800, false, 3, false)]    // an assisted run never beats a plain one
    [InlineData(800, 3, true, 900, 5, false, 900, false, 5, false)]    // a plain run always beats an assisted one
    [InlineData(800, 3, true, 700, 4, true, 700, true, 3, true)]
    public void RecordsKeepTheBestAndMarkAssists(int? oldFrames, int? oldDeaths, bool oldAssisted, int frames, int deaths, bool assisted,
        int bestFrames, bool bestFramesAssisted, int bestDeaths, bool bestDeathsAssisted)
    {
        using var world = new GameWorld();
        // A null oldFrames stands for a level never finished before; when it is set, oldDeaths
        // must be set too.
        if (oldFrames is int f) LevelRecords.Finish("Fase4", f, oldDeaths!.Value, oldAssisted);
        var best = LevelRecords.Finish("Fase4", frames, deaths, assisted);
        Assert.Equal(new LevelRecords.Best(bestFrames, bestFramesAssisted, bestDeaths, bestDeathsAssisted), best);
        // What Finish returns must also be what it stored.
        Assert.Equal(best, LevelRecords.Get("Fase4"));
    }

    /// <summary>
    /// Sixty frames make a second: 59 / 60 is 0.98, and 3915 frames are 65.25 seconds, shown as
    /// 1:05.25.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00.00")]
    [InlineData(59, "0:00.98")]
    [InlineData(60 * 65 + 15, "1:05.25")]
    public void TheClockShowsMinutesSecondsAndHundredths(int frames, string shown) => Assert.Equal(shown, LevelRecords.Clock(frames));

    [Fact]
    public void TheRestartKeyStartsTheLevelAfreshWithoutADeath()
    {
        using var world = new GameWorld(seedSettings: s => s.SetInt("FirstPlay", 0));
        var input = new ScriptedInput();
        world.Load("Fase1");
        Input.Install(world.runtime, input);
        try
        {
            world.Frames(10);
            var p = GameMaster.player!;
            var spawn = p.obj.position;
            input.Hold("Right");
            world.Frames(60);
            // The level's tip stops the character on the way; read through, it goes on.
            var tip = SceneObject.FindFirst<DialogueManager>()!;
            // Each round presses Submit for one frame and lets go for seven, so that every round
            // is a new press. Twenty rounds, 160 frames, are the limit; the assertion below fails
            // if the tip is still open then.
            for (int i = 0; i < 20 && tip.dialogueCanvas!.activeSelf; i++)
            {
                input.Hold("Submit");
                world.Frames(1);
                input.Release("Submit");
                world.Frames(7);
            }
            Assert.False(tip.dialogueCanvas!.activeSelf);
            world.Frames(20);
            input.Release("Right");
            // The character must have left the spawn and the timer passed 60 frames, or the checks
            // after the restart would hold even if the key did nothing.
            Assert.True(p.obj.position.X > spawn.X + 1);
            var timer = LevelTimer.instance!;
            Assert.True(timer.levelFrames > 60);

            // The restart loads a scene of the same name, so only comparing the scene object
            // itself tells the new one from the old.
            var before = SceneManager.activeScene;
            input.Hold("Restart");
            world.Frames(1);
            input.Release("Restart");
            // Waits for the loading screen to go as well, for at most 240 frames; a missing loader
            // counts as gone.
            world.FramesUntil(() => SceneManager.activeScene != before && GameMaster.instance!.canvasLoader?.activeSelf != true, 240);
            world.Frames(2);
            Assert.Equal("Fase1", SceneManager.activeScene.name);
            Assert.True(MathF.Abs(GameMaster.player!.obj.position.X - GameMaster.spawnPoint!.spawnPosition.X) < 0.5f);
            Assert.Equal(0, GameMaster.instance!.deaths);
            // The timer taken before the restart is read again: it must have started over and
            // counted only the few frames since the load.
            Assert.InRange(timer.levelFrames, 1, 3);
        }
        finally { Input.Uninstall(); }
    }

    [Fact]
    public void TheStagePageShowsTheRecordOfTheFocusedStage()
    {
        // Time and deaths carry separate assist marks. Only the time is marked here, so only the
        // time may show "(assist.)"; 2526 frames read as 0:42.10.
        using var w = new MenuWorld(savedLevel: 5, seed: s =>
        {
            s.SetInt("record.Fase2.time", 60 * 42 + 6);
            s.SetInt("record.Fase2.time.assist", 1);
            s.SetInt("record.Fase2.deaths", 2);
            s.SetInt("record.Fase2.deaths.assist", 0);
        }).Boot();
        MenuWorld.Object("MenuCanvas/StagePage").SetActive(true);
        w.Frames(2);
        UiInput.Focus(MenuWorld.Get<Selectable>("MenuCanvas/StagePage/Page1/2"));
        w.Frames(2);
        Assert.Equal("Fase 2: 0:42.10 (assist.), 2 mortes", MenuWorld.Text("MenuCanvas/StagePage/Record"));
        // Stage 3 has no seeded record, so moving the focus must replace the text of stage 2.
        UiInput.Focus(MenuWorld.Get<Selectable>("MenuCanvas/StagePage/Page1/3"));
        w.Frames(2);
        Assert.Equal("Fase 3: sem recorde", MenuWorld.Text("MenuCanvas/StagePage/Record"));
    }

    [Fact]
    public void TheCardReadsInEitherLanguage()
    {
        using var world = new GameWorld();
        var card = new LevelCompleteCard();
        // 4500 frames are 1:15.00 and the best of 4200 is 1:10.00. The best time is unassisted and
        // the best death count assisted, so the mark must follow each value.
        card.Show("Fase7", 60 * 75, 4, assisted: true, new LevelRecords.Best(60 * 70, false, 4, true), newRecord: false);
        try
        {
            LocalisationSystem.language = LocalisationSystem.Language.English;
            Assert.Equal(["Level 7 complete", "Time 1:15.00   Deaths 4 (assist)", "Best time 1:10.00   Fewest deaths 4 (assist)"], card.Lines());
        }
        finally { LocalisationSystem.language = LocalisationSystem.Language.Portuguese; }
        // Show is not called again: Lines words the same card in whatever language is set when it
        // is called.
        Assert.Equal("Fase 7 concluída", card.Lines()[0]);
    }
}
