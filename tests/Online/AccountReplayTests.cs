/*
 * Checks input replays from three sides: played in process, played by the executable, and parsed
 * or recorded as text. The in-process test swaps the static OnlineServices.current for an embedded
 * backend, feeds the replay's input frame by frame, then reads the result from both the database
 * and the scoreboard rows. The format tests parse a small replay, write it and parse it again, and
 * the recorder test compares what was typed with what was kept.
 */
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Gancho.Platform.Services;
using Gancho.Platform.UI;
using Gancho.Tests.Services;
using Gancho.Tests.UI;
using Xunit;
using K = Gancho.Platform.Input.EditKeys;

namespace Gancho.Tests.Online;

public sealed class AccountReplayTests
{
    [Fact]
    public void The_account_replay_registers_logs_in_saves_and_opens_the_scoreboard()
    {
        var replay = ReplayFile.Load(Path.Combine(GameSetup.DefaultDataRoot, "replays", "Account.replay"));
        // Taken before the static is replaced, so that the finally block can put it back for the
        // tests that follow.
        var previous = OnlineServices.current;
        var backend = new EmbeddedBackend();
        var services = backend.NewClient();
        OnlineServices.current = services;
        using var world = new GameWorld(seedSettings: s => s.SetInt("FirstPlay", 0));
        try
        {
            Input.Install(world.runtime, new ReplayInput(replay));
            world.Load(replay.scene);
            Assert.Empty(world.runtime.loadProblems);
            // As the game plays a replay: each frame waits for the services' answers to what it asked.
            for (long frame = 1; frame <= replay.end; frame++)
            {
                world.runtime.RunFrame(1 / 60f);
                // A replay ties input to frame numbers, so a slow answer must not let frames run
                // ahead of it. Without this wait the next recorded click could arrive before the
                // page it belongs to is ready.
                Assert.True(world.runtime.completions.WaitForWork(TimeSpan.FromSeconds(30)));
            }
            var menu = SceneObject.FindFirst<FirebaseManager>()!;
            var user = services.accounts.currentUser!;
            Assert.Equal(("Ana", "ana@example.com"), (user.displayName, user.email));
            var node = AccountWorld.Wait(() => services.database.GetValue($"users/{user.userId}"));
            Assert.Equal(["Ana", "120", "7", "3"], new[] { "username", "xp", "kills", "deaths" }.Select(k => node.Child(k).ToString()));
            Assert.True(SceneObject.FindByName("ScoreboardPage")!.activeInHierarchy);
            var rows = menu.scoreboardContent!.rows.Select(r => r.GetComponent<ScoreElement>()!).ToList();
            // Each row is read as rank, name, kills, deaths, xp, so the stored xp 120, kills 7 and
            // deaths 3 come out as "1 Ana 7 3 120".
            Assert.Equal("1 Ana 7 3 120", string.Join(" ", rows.SelectMany(r => new[] { r.rankText!.text, r.usernameText!.text, r.killsText!.text, r.deathsText!.text, r.xpText!.text })));
        }
        finally
        {
            Input.Uninstall();
            OnlineServices.current = previous;
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void The_executable_plays_the_account_replay_headless()
    {
        var dir = Directory.CreateTempSubdirectory("gancho-account-replay-").FullName;
        try
        {
            // The fresh temporary directory keeps settings and saves of earlier runs out of this
            // one.
            var (code, output) = Process.GameProcess.Run("--headless", "--replay", Path.Combine(GameSetup.DefaultDataRoot, "replays", "Account.replay"), "--data-dir", dir);
            Assert.True(code == 0, output);
            Assert.Contains("User signed in successfully: Ana (ana@example.com)", output);
            Assert.DoesNotContain("Failed to register task", output);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// A null error marks a line that must parse to the given text; otherwise the error is a
    /// fragment the exception message has to contain.
    /// </summary>
    [Theory]
    [InlineData("5 type \"a\\tb\\u0001\"", "a\tb\u0001", null)]
    [InlineData("5 type \"two  spaces # not a comment\"", "two  spaces # not a comment", null)]
    [InlineData("5 type abc", null, "one quoted text")]
    [InlineData("5 type \"\"", null, "needs some text")]
    [InlineData("5 type \"open", null, "JSON escapes")]
    public void A_type_line_carries_text_and_editing_keys(string line, string? text, string? error)
    {
        // Three header lines and one frame line come first, which puts the tested line at 5, the
        // number the error must name.
        string file = $"gancho-replay 1\nscene Menu\nseed 1\n1 -\n{line}\n9 end\n";
        if (error is not null)
        {
            var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(file, "t.replay"));
            Assert.Contains("line 5", e.Message);
            Assert.Contains(error, e.Message);
            return;
        }
        var replay = ReplayFile.Parse(file, "t.replay");
        Assert.Equal(text, replay.events[^1].text);
        // Written and read again, it is the same text, on one line.
        var again = ReplayFile.Parse(replay.Write(), "again");
        Assert.Equal(text, again.events[^1].text);
        // The six lines of the input must still be six: a tab or control character written raw, or
        // a line break in the text, could change how the file splits.
        Assert.Equal(6, replay.Write().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void A_recording_keeps_what_is_typed_but_never_a_password()
    {
        using var w = new UiWorld();
        var name = w.Add<TextInput>("Name", 10, 10, 300, 40);
        var secret = w.Add<TextInput>("Secret", 10, 60, 300, 40, setup: f => f.password = true);
        using var recorder = new ReplayRecorder(w.runtime, "T", 1);
        w.Frame();
        name.Click();
        w.input.Type($"Ana{K.Tab}");
        // This frame lets the Tab move focus to the password field before the next text is typed.
        w.Frame();
        w.input.Type($"hunter2{K.Enter}");
        w.Frame();
        // Shows that the text did reach the field, so its absence from the recording is not just
        // lost input.
        Assert.Equal("hunter2", secret.text);
        var typed = recorder.recorded.events.Where(e => e.change == ReplayChange.Type).Select(e => e.text);
        // The Tab typed in the plain field is kept with its text, while from the password field
        // only the Enter remains, as a line feed.
        Assert.Equal(["Ana\t", "\n"], typed);
        Assert.DoesNotContain("hunter", recorder.recorded.Write());
    }
}
