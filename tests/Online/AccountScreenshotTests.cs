/*
 * Draws the account pages through the real renderer and saves one picture per page and language,
 * plus one of the on-screen keyboard. It seeds an embedded backend with three players, boots the
 * game, signs one in through the menu and fills the fields and warnings, all before a window is
 * opened. Then it shows one page at a time, runs frames so the widgets settle, and draws.
 * Services, input, language and the display's draw hooks are static state shared with other tests,
 * so the finally block resets them.
 */
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Services;
using Gancho.Platform.UI;
using Gancho.Tests.Services;
using Raylib_cs;
using Xunit;

namespace Gancho.Tests.Online;

/// Each account page drawn in a real window, in Portuguese and English, with a player logged in, three
/// others on the scoreboard and an achievement toast up. Runs only where there is a display; the pictures go
/// to $GANCHO_SCREENSHOTS/account when set (tests/screenshots/account holds a copy).
public sealed class AccountScreenshotTests
{
    static string ShotDir => Path.Combine(ShotFolder.root, "account");

    static readonly string[] Pages = ["LoginPage", "RegisterPage", "DataPage", "ScoreboardPage", "AchievementsPage"];

    [SkippableFact]
    public void Every_account_page_draws_in_both_languages()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        Directory.CreateDirectory(ShotDir);
        var previous = OnlineServices.current;
        var backend = new EmbeddedBackend();
        // WorldRenderer.Install runs later in the test, so the hooks are kept here to be put back
        // at the end.
        var saved = (RaylibDisplay.drawWorld, RaylibDisplay.prepareWorld);
        RaylibDisplay? display = null;
        var input = new ScriptedInput();
        // The stored achievement flag is set before boot, so that the sign-in has something to
        // report and the achievements page shows an unlocked level. Being declared outside the
        // try, the world is disposed only after the finally block has run.
        using var world = new GameWorld(seedSettings: s => { s.SetInt("FirstPlay", 0); s.SetInt("achievementFase5", 1); });
        try
        {
            OnlineServices.current = backend.NewClient();
            foreach (var (email, name, kills) in new[] { ("bia@example.com", "Bia", 9L), ("caio@example.com", "Caio", 1L), ("duda@example.com", "Duda", 5L) })
                Seed(backend, email, name, kills);
            Input.Install(world.runtime, input);
            world.Load("Boot");
            // The menu exists before its service check has finished; a non-null dependencyStatus
            // means the check has given its answer, and only then is the login started.
            var menu = Wait(world, () => SceneObject.FindFirst<FirebaseManager>() is { dependencyStatus: not null } m ? m : null);
            Wait(world, () => SignInOnClick.instance is { status: "Firebase successful" } ? "" : null);
            menu.StartRoutine(menu.Login("bia@example.com", "correct horse"));
            // The name arrives in the data page's field once the login has gone through, which
            // makes it a usable sign that the player is in.
            Wait(world, () => menu.usernameField!.text == "Bia" ? "" : null);
            menu.ScoreboardButton();
            // Three seeded accounts give three rows; drawing earlier could catch an empty
            // scoreboard.
            Wait(world, () => menu.scoreboardContent!.rows.Count == 3 ? "" : null);
            // From here the fields and warnings are filled by hand, to have long and short texts
            // in the pictures without failing real requests.
            menu.emailLoginField!.text = "bia@example.com";
            menu.passwordLoginField!.text = "correct horse";
            menu.warningLoginText!.text = "Wrong Password";
            menu.usernameRegisterField!.text = "Eva";
            menu.passwordRegisterField!.text = "secret";
            menu.warningRegisterText!.text = "Password Does Not Match!";
            menu.deathsField!.text = "3a";
            menu.SaveDataButton();
            // Long enough for the toast to outlast the frames drawn for all pages in both
            // languages.
            SceneObject.FindFirst<AchievementToast>()!.seconds = 600;
            SceneObject.FindFirst<AchievementToast>()!.Show("gancho.fase05.done");

            WorldRenderer.Install();
            display = new RaylibDisplay(1024, 512, false);
            foreach (var language in new[] { LocalisationSystem.Language.Portuguese, LocalisationSystem.Language.English })
            {
                LocalisationSystem.language = language;
                // Setting the language alone does not announce it; the event tells listeners to
                // fetch their texts again.
                GameEvents.current!.LanguageChange();
                foreach (var page in Pages)
                {
                    // Activates the wanted page and deactivates the rest in one pass, so two pages
                    // are never drawn over each other.
                    foreach (var other in Pages) menu.obj.Find(other)!.SetActive(other == page);
                    menu.obj.parent!.Find("MainMenu")!.SetActive(false);
                    menu.obj.parent!.Find("Title")!.SetActive(false);
                    world.Frames(2);
                    if (page == "AchievementsPage")
                    {
                        // Level 5 was remembered, then reported by the sign-in: the game services list it.
                        var state = menu.obj.Find("AchievementsPage/Fase5/State")!.GetComponent<Label>()!;
                        Wait(world, () => state.text == LocalisationSystem.GetLocalisedValue("achievement_unlocked") ? "" : null);
                    }
                    string file = Path.Combine(ShotDir, $"{page}-{(language == LocalisationSystem.Language.Portuguese ? "pt" : "en")}.png");
                    // The request comes first and the following Draw carries it out, which is why
                    // the file can be checked right after.
                    display.RequestScreenshot(file);
                    display.Draw(world.runtime);
                    Assert.True(File.Exists(file), file);
                    var title = menu.obj.Find(page + "/Title")!.GetComponent<Label>()!;
                    Assert.NotEqual("", title.text);
                    // The page's backdrop is drawn where the page is.
                    Assert.NotEqual(Pixel(file, 512, 30), default);
                }
                // The keys a gamepad types with, over the login page.
                foreach (var other in Pages) menu.obj.Find(other)!.SetActive(other == "LoginPage");
                var keyboard = menu.GetComponent<OnScreenKeyboard>()!;
                keyboard.Open(menu.emailLoginField!);
                world.Frames(2);
                string keys = Path.Combine(ShotDir, $"Keyboard-{(language == LocalisationSystem.Language.Portuguese ? "pt" : "en")}.png");
                display.RequestScreenshot(keys);
                display.Draw(world.runtime);
                Assert.True(File.Exists(keys), keys);
                // Closes the keys before the next language, whose page pictures would otherwise
                // have the keyboard on top.
                keyboard.Done();
            }
            // The warning set by hand is still there after two language changes and all the page
            // switches.
            Assert.Equal("Password Does Not Match!", menu.warningRegisterText.text);
        }
        finally
        {
            // The display goes first, while the hooks it draws with are still installed.
            display?.Dispose();
            (RaylibDisplay.drawWorld, RaylibDisplay.prepareWorld) = saved;
            Input.Uninstall();
            OnlineServices.current = previous;
            LocalisationSystem.language = LocalisationSystem.Language.Portuguese;
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Makes a player from a separate client, so the menu's own client stays signed out. Deaths are
    /// twice the kills and xp a hundred times: Bia's 9 kills give 18 deaths and 900 xp.
    /// </summary>
    static void Seed(Backend backend, string email, string name, long kills) => AccountWorld.Wait(async () =>
    {
        var c = backend.NewClient();
        await c.accounts.CheckDependencies();
        var a = await c.accounts.CreateUserWithEmailAndPassword(email, "correct horse");
        await c.accounts.UpdateDisplayName(name);
        await c.database.SetValue($"users/{a.userId}/username", name);
        await c.database.SetValue($"users/{a.userId}/kills", kills);
        await c.database.SetValue($"users/{a.userId}/deaths", kills * 2);
        await c.database.SetValue($"users/{a.userId}/xp", kills * 100);
        return 0;
    });

    /// <summary>
    /// Polls before each frame and returns the first non-null value; callers with nothing to return
    /// give an empty string as the signal. The limit is 20,000 frames, about 333 seconds of game
    /// time, after which it throws.
    /// </summary>
    static T Wait<T>(GameWorld world, Func<T?> found) where T : class
    {
        for (int i = 0; i < 20_000; i++)
        {
            if (found() is { } value) return value;
            world.runtime.RunFrame(1 / 60f);
            Thread.Sleep(1);
        }
        throw new TimeoutException("the menu did not get there");
    }

    static Color Pixel(string png, int x, int y)
    {
        // The image lives in native memory that the garbage collector does not see, so it is
        // unloaded even if reading the pixel throws.
        var image = Raylib.LoadImage(png);
        try { return Raylib.GetImageColor(image, x, y); }
        finally { Raylib.UnloadImage(image); }
    }
}
