/*
 * Checks that a recorded input session reproduces a run frame by frame. Play drives one session in
 * a headless world and returns its trace as JSON lines, one per frame, and the in-process tests
 * compare such traces as whole lists. The remaining tests parse malformed replay text, or start
 * the game as a separate process and judge it by its exit code, its output and the files it
 * leaves. Play sets the random seed and the input source through static calls, so one session has
 * to end before the next begins.
 */
using System.Numerics;
using System.Text.Json;
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Tests.Process;
using Xunit;

namespace Gancho.Tests.Replay;

public sealed class ReplayTests
{
    static string LevelReplay => Path.Combine(GameSetup.DefaultDataRoot, "replays", "Fase1.replay");

    /// Plays a session in a fresh headless run from an empty store and returns its trace.
    static List<string> Play(ReplayFile replay, IInputSource? source = null, Action<Runtime>? started = null, Action? finished = null)
    {
        // Disposed only when Play returns, so the callbacks and the trace all work on a live
        // world.
        using var world = new GameWorld();
        // Seeded before the scene loads, so random draws made while loading come from the replay's
        // sequence as well as those made by the frames.
        GameRandom.Seed(replay.seed);
        // The newline is fixed because the text is split on "\n" below; a platform newline of
        // "\r\n" would leave a "\r" on each line and break comparison with File.ReadAllLines.
        var lines = new StringWriter { NewLine = "\n" };
        try
        {
            // When a source is passed in, the replay supplies only the seed, the scene and the
            // number of frames.
            Input.Install(world.runtime, source ?? new ReplayInput(replay));
            // Runs after the input is installed and before the scene loads, so a recorder attached
            // here misses no frame.
            started?.Invoke(world.runtime);
            using var trace = new ReplayTrace(world.runtime, lines);
            world.Load(replay.scene);
            world.Frames((int)replay.end);
            finished?.Invoke();
        }
        finally { Input.Uninstall(); }
        // The text ends in a newline, so without RemoveEmptyEntries the list would hold one empty
        // entry more than there were frames.
        return lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    /// <summary>
    /// GetProperty throws when the name is absent, so a field missing from the trace fails the test
    /// instead of reading as a default.
    /// </summary>
    static JsonElement Field(string line, string name) => JsonDocument.Parse(line).RootElement.GetProperty(name);

    [Fact]
    public void TheLevelReplayDiesThreeTimesThenReachesTheTeleporterTheSameWayEveryTime()
    {
        var replay = ReplayFile.Load(LevelReplay);
        int level = 0;
        // The level is read in the finished callback, while the world that played the session
        // still exists.
        var first = Play(replay, finished: () => level = Settings.store.GetInt("currentLevel"));
        Assert.Equal(first, Play(replay));
        Assert.Equal(replay.end, first.Count);
        // Takes the first line with isTeleporting true and morreu false; a line where both are
        // true is passed over.
        var exit = first.First(l => Field(l, "isTeleporting").GetBoolean() && !Field(l, "morreu").GetBoolean());
        Assert.Equal("Fase1", Field(exit, "scene").GetString());
        Assert.InRange(Field(exit, "x").GetSingle(), 45.5f, 47);
        var last = first[^1];
        Assert.Equal("Fase2", Field(last, "scene").GetString());
        Assert.Equal(3, Field(last, "deaths").GetInt32());
        Assert.Equal(2, level);
    }

    [Fact]
    public void TheExecutableWritesTheSameTraceHeadlessAsTheGameDoesInProcess()
    {
        var dir = Directory.CreateTempSubdirectory("gancho-replay-test-").FullName;
        try
        {
            // The trace and the data directory share one temporary folder, so a settings file
            // saved during the replay would show up beside the trace.
            var tracePath = Path.Combine(dir, "trace.jsonl");
            var (code, output) = GameProcess.Run("--headless", "--replay", LevelReplay, "--trace", tracePath, "--data-dir", dir);
            Assert.True(code == 0, output);
            Assert.Equal(Play(ReplayFile.Load(LevelReplay)), File.ReadAllLines(tracePath).ToList());
            // The player's own saves are left alone by a replay.
            Assert.False(File.Exists(Path.Combine(dir, "settings.json")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // Keys, the level's tip read through, then fingers on the pad, as a player would: the
    // recording replays to the same trace.
    [Fact]
    public void ARecordedSessionReplaysToTheSameTrace()
    {
        var script = new ScriptedInput()
            .At(10, s => s.Hold("Right"));
        // Presses Submit at frames 40, 48, 56 and 64 and lets go one frame later, so the last
        // release, at 65, comes before Right is released at 66.
        for (int f = 40; f <= 64; f += 8) script.At(f, s => s.Hold("Submit")).At(f + 1, s => s.Release("Submit"));
        script
            .At(66, s => s.Release("Right"))
            .At(70, s => s.Press(1, new Vector2(156, 452)))
            .At(90, s => s.Move(1, new Vector2(60, 452)))
            .At(100, s => s.Hold("Jump"))
            .At(103, s => s.Release("Jump"))
            .At(120, s => s.Lift(1).Hold("Right"))
            .At(145, s => s.Hold("Jump"))
            .At(149, s => s.Release("Jump"))
            .At(180, s => s.Release("Right"));
        script.windowSize = new Vector2(1024, 512);
        // Carries no input of its own, since the script provides it; scene and seed must match
        // those given to the recorder below, or the replay would start differently.
        var session = new ReplayFile { scene = "Fase1", seed = 7, end = 230 };
        ReplayRecorder? recorder = null;
        var recorded = Play(session, script, runtime => recorder = new ReplayRecorder(runtime, "Fase1", 7));
        var text = recorder!.recorded.Write();
        recorder.Dispose();

        var replay = ReplayFile.Parse(text, "recorded");
        Assert.Equal(230, replay.end);
        Assert.Equal(7, replay.seed);
        // The newlines on both sides pin the whole line, not just a part of a longer one.
        Assert.Contains("\n120 lift 1\n", text);
        Assert.Equal(recorded, Play(replay));
        // Two traces of a player who does nothing would also be equal, so this makes sure the
        // script had an effect.
        Assert.Contains(recorded, l => Field(l, "isJumping").GetBoolean());
        Assert.Equal(text, replay.Write());
    }

    [Theory]
    [InlineData("", "header")]
    [InlineData("gancho-replay 2\nscene Fase1\nseed 1\n1 end\n", "line 1: version 2")]
    [InlineData("replay 1\nscene Fase1\nseed 1\n1 end\n", "line 1")]
    [InlineData("gancho-replay 1\nseed 1\n", "line 2: expected \"scene NAME\"")]
    [InlineData("gancho-replay 1\nscene Fase1\nseed one\n", "line 3")]
    [InlineData("gancho-replay 1\nscene Fase1\nseed 1\n5 Right\n3 -\n9 end\n", "line 5: frame 3 comes after frame 5")]
    [InlineData("gancho-replay 1\nscene Fase1\nseed 1\n0 Right\n9 end\n", "line 4")]
    [InlineData("gancho-replay 1\nscene Fase1\nseed 1\n2 pointer 1 10\n9 end\n", "line 4: \"pointer\" has the wrong number")]
    [InlineData("gancho-replay 1\nscene Fase1\nseed 1\n2 pointer 1 10 x\n9 end\n", "line 4: \"x\" is not a number")]
    [InlineData("gancho-replay 1\nscene Fase1\nseed 1\n2 Right Left\n9 end\n", "line 4")]
    [InlineData("gancho-replay 1\nscene Fase1\nseed 1\n2 Right,,Left\n9 end\n", "line 4: an empty action")]
    [InlineData("gancho-replay 1\nscene Fase1\nseed 1\n2 Right\n", "no \"F end\" line")]
    [InlineData("gancho-replay 1\nscene Fase1\nseed 1\n9 end\n10 Right\n", "line 5: nothing may follow")]
    public void ABrokenReplaySaysWhereItIsBroken(string text, string expected)
    {
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(text, "bad.replay"));
        Assert.Contains("bad.replay", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void TheExecutableRefusesAReplayWithAnUnknownActionOrAnotherSceneAndAHeadlessRecording()
    {
        var dir = Directory.CreateTempSubdirectory("gancho-replay-test-").FullName;
        try
        {
            var file = Path.Combine(dir, "x.replay");
            File.WriteAllText(file, "gancho-replay 1\nscene Fase1\nseed 1\n# a typo\n3 Rigth\n9 end\n");
            var (code, output) = GameProcess.Run("--headless", "--replay", file, "--data-dir", dir);
            Assert.Equal(2, code);
            Assert.Contains("line 5: no action \"Rigth\"", output);

            (code, output) = GameProcess.Run("--headless", "--replay", LevelReplay, "--scene", "Menu", "--data-dir", dir);
            Assert.Equal(2, code);
            Assert.Contains("recorded in scene Fase1", output);

            (code, output) = GameProcess.Run("--headless", "--frames", "5", "--record", file, "--data-dir", dir);
            Assert.Equal(2, code);
            Assert.Contains("--record needs a window", output);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
