/*
 * Drives the sign-in components SignInOnClick and PlayGamesController in a running scene and
 * checks what each leaves behind: label text, the static signed-in flag, log lines and reported
 * achievement ids. A test builds an AccountWorld, adds the GameMaster, writes remembered
 * achievements into the store as "achievementFaseN" = 1, and only then adds the sign-in component,
 * whose chain starts by itself. Most checks wait with Until for a status and then Settle, since
 * reports can follow the status. The tests use StandIns for the answers, except the last, which
 * runs on the backends listed by AccountMenuTests.
 */
using Gancho.Game;
using Gancho.Platform.Scenes;
using Gancho.Platform.Services;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;
using Xunit;

namespace Gancho.Tests.Online;

// The game-services sign-in chains and the level achievements they report.
public sealed class SignInTests
{
    static GameMaster AddGameMaster(AccountWorld w)
    {
        w.game.store.SetInt("FirstPlay", 0);
        var gm = new GameMaster();
        new SceneObject("GameMaster").AddComponent(gm);
        return gm;
    }

    /// <summary>
    /// The label sits on a child object of its own, so tests read the outcome through signIn.text,
    /// which starts empty and is filled when the chain ends.
    /// </summary>
    static SignInOnClick AddSignIn(AccountWorld w, string name = "SignIn")
    {
        // The status line lives with the long-lived object, through the level loads of a test.
        var o = new SceneObject(name);
        var status = new SceneObject(name + "Status");
        status.SetParent(o, false);
        return o.AddComponent(new SignInOnClick { text = status.AddComponent(new Label()) });
    }

    /// <summary>
    /// Each row breaks the chain one link later than the row before: refused game services, empty
    /// server code, canceled credential, faulted credential, nothing. The flag column turns true
    /// from the third row on, so it records that the game services gave a code, not that the
    /// account sign-in worked: "cancel" and "error" still leave it true.
    /// </summary>
    [Theory]
    [InlineData(false, "one-time", "ok", "Failed Play Games", false, "SignInOnClick: Failed to Sign into Play Games Services.")]
    [InlineData(true, "", "ok", "Failed Server Auth Code", false, "SignInOnClick: Signed into Play Games Services but failed to get the server auth code.")]
    [InlineData(true, "one-time", "cancel", "Firebase Sign in canceled", true, "SignInOnClick was canceled.")]
    [InlineData(true, "one-time", "error", "Firebase error: the code was used", true, "SignInOnClick encountered an error: the code was used")]
    [InlineData(true, "one-time", "ok", "Firebase successful", true, null)]
    public void The_sign_in_chain_ends_in_one_of_five_statuses(bool authenticates, string code, string outcome, string status, bool flag, string? error)
    {
        var s = new StandIns { authenticates = authenticates, serverAuthCode = code, credentialOutcome = outcome };
        using var w = AccountWorld.With(s.Services());
        AddGameMaster(w);
        // Remembered before the sign-in, so that reaching the reporting step shows up in
        // s.reports. The first two rows also carry outcome "ok", which is why the expectation
        // below needs the flag as well as the outcome.
        w.game.store.SetInt("achievementFase5", 1);
        var signIn = AddSignIn(w);
        w.Until(() => signIn.text!.text != "");
        // The extra frames let a report arrive after the status, and in the failing rows give an
        // unwanted one time to show itself.
        w.Settle(5);
        Assert.Equal(status, signIn.text!.text);
        Assert.Equal(flag, SignInOnClick.isSignedInToGooglePlayGames);
        if (error is not null) Assert.Contains(error, w.Lines(LogLevel.Error));
        else Assert.Contains("SignInOnClick: User signed in successfully: Player One (gp1)", w.Lines(LogLevel.Info));
        // Only a whole chain reports what was remembered.
        Assert.Equal(outcome == "ok" && flag ? ["gancho.fase05.done"] : [], s.reports);
        // The server auth code is a credential, so it must not reach the info or error log in any
        // row, including those where signing in fails.
        Assert.DoesNotContain(w.Lines(LogLevel.Info).Concat(w.Lines(LogLevel.Error)), l => l.Contains("one-time", StringComparison.Ordinal));
    }

    [Fact]
    public void Achievements_remembered_while_signed_out_are_reported_after_each_sign_in()
    {
        var s = new StandIns { authenticates = false };
        using var w = AccountWorld.With(s.Services());
        var gm = AddGameMaster(w);
        var signIn = AddSignIn(w);
        w.Until(() => signIn.text!.text == "Failed Play Games");

        // The levels are visited as 30, 5, 7, but the reports below come as 5, 30: the order of
        // reporting does not follow the order of finishing. Fase7 yields no report, so a level
        // without an achievement passes through without harm.
        foreach (var level in new[] { "Fase30", "Fase5", "Fase7" })
        {
            w.game.runtime.CreateScene(level);
            gm.ReportAchievements();
        }
        Assert.Empty(s.reports);
        Assert.Equal(1, w.game.store.GetInt("achievementFase5"));
        Assert.Equal(1, w.game.store.GetInt("achievementFase30"));

        s.authenticates = true;
        // The same component is started again by hand. The label still holds the earlier failure,
        // so the wait has to name the new status instead of asking for any text.
        signIn.SignInWithPlayGames();
        w.Until(() => signIn.text!.text == "Firebase successful");
        w.Settle(5);
        Assert.Equal(["gancho.fase05.done", "gancho.fase30.done"], s.reports);
        Assert.Equal(2, w.Lines(LogLevel.Info).Count(l => l == "Report successful"));

        // Reporting does not clear what was remembered: a second sign-in sends the same two ids
        // again, making 2 + 2 = 4. The label already reads "Firebase successful", so waiting for
        // that text would prove nothing, and a fixed number of frames is used.
        signIn.SignInWithPlayGames();
        w.Settle(10);
        Assert.Equal(4, s.reports.Count);

        // Signed in now: a finished level is reported at once and remembers nothing.
        w.game.runtime.CreateScene("Fase10");
        gm.ReportAchievements();
        w.Settle(5);
        Assert.Equal("gancho.fase10.done", s.reports[^1]);
        // A key that was never written reads as 0, so this shows that the direct report left no
        // memory in the store.
        Assert.Equal(0, w.game.store.GetInt("achievementFase10"));
    }

    [Fact]
    public void With_both_chains_in_the_scene_only_SignInOnClick_sets_the_flag_and_reports()
    {
        // The game services accept while the credential is refused, so PlayGamesController gets as
        // far as "SUCESSO" on its label and then logs "Invalid User Token".
        var s = new StandIns { credentialOutcome = "error" };
        using var w = AccountWorld.With(s.Services());
        AddGameMaster(w);
        w.game.store.SetInt("achievementFase15", 1);
        var status = new SceneObject("PgStatus").AddComponent(new Label());
        var pg = new PlayGamesController { text = status };
        new SceneObject("PlayGames").AddComponent(pg);
        // A second copy of either destroys itself.
        new SceneObject("PlayGames2").AddComponent(new PlayGamesController());
        w.Until(() => w.Lines(LogLevel.Info).Contains("Invalid User Token"));
        Assert.Equal("SUCESSO", status.text);
        Assert.Contains("Logged in to Google Play Games Services", w.Lines(LogLevel.Info));
        // The game services have accepted by now, yet the flag is still false, so
        // PlayGamesController does not touch it.
        Assert.False(SignInOnClick.isSignedInToGooglePlayGames);
        Assert.Same(pg, PlayGamesController.instance);

        s.credentialOutcome = "ok";
        var signIn = AddSignIn(w);
        w.Until(() => signIn.text!.text == "Firebase successful");
        w.Settle(5);
        Assert.True(SignInOnClick.isSignedInToGooglePlayGames);
        Assert.Equal(["gancho.fase15.done"], s.reports);
        Assert.Equal("SUCESSO", status.text);
    }

    [Fact]
    public void PlayGamesController_shows_FALHOU_when_the_game_services_refuse()
    {
        var s = new StandIns { authenticates = false };
        using var w = AccountWorld.With(s.Services());
        var status = new SceneObject("PgStatus").AddComponent(new Label());
        new SceneObject("PlayGames").AddComponent(new PlayGamesController { text = status });
        w.Until(() => status.text != "");
        Assert.Equal("FALHOU", status.text);
        Assert.Contains("Unable to sign in to Google Play Games Services", w.Lines(LogLevel.Error));
    }

    /// <summary>
    /// StandIns would not do here, because its ListAchievements returns an empty list whatever was
    /// reported. Reading the achievement back needs a backend that keeps it.
    /// </summary>
    [Theory, MemberData(nameof(AccountMenuTests.Backends), MemberType = typeof(AccountMenuTests))]
    public void A_remembered_achievement_reaches_the_game_services(string where)
    {
        using var w = AccountWorld.On(where);
        AddGameMaster(w);
        w.game.store.SetInt("achievementFase30", 1);
        var signIn = AddSignIn(w);
        w.Until(() => signIn.text!.text != "");
        Assert.Equal("Firebase successful", signIn.text!.text);
        // The status can appear before the report is finished, so the list is read only after the
        // log confirms the report.
        w.Until(() => w.Lines(LogLevel.Info).Contains("Report successful"));
        var list = AccountWorld.Wait(() => w.services.gameServices.ListAchievements());
        Assert.Equal([new AchievementState("gancho.fase30.done", 100, true)], list);
    }
}
