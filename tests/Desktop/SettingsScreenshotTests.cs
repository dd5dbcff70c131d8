/*
 * Draws the settings pages, the main menu and the card of a finished level into picture files for
 * a person to look at, once for each language. The test boots a menu world, shows one page at a
 * time, draws it and hides it again, then disposes that world before it builds a game world for
 * the card. Its assertions ask only that each page's picture exists, so judging the look is left
 * to the eye.
 */
using Gancho.Game;
using Gancho.Tests.Levels;
using Gancho.Tests.Menus;
using Xunit;

namespace Gancho.Tests.Desktop;

/// The volume, display, accessibility and character pages drawn in a real window in both
/// languages, to look at. Pictures go to $GANCHO_SCREENSHOTS/desktop.
public sealed class SettingsScreenshotTests
{
    [SkippableTheory]
    [InlineData("pt")]
    [InlineData("en")]
    public void TheSettingsPages(string language)
    {
        // Drawing needs a window, so where DISPLAY is unset or empty the test is skipped, not
        // failed.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        var dir = Path.Combine(LevelWindowTests.ShotDir, "desktop");
        Directory.CreateDirectory(dir);
        // The language is static and outlives both worlds, so the finally block puts Portuguese
        // back for the tests that follow.
        try
        {
            // Saved level 10: one skin open beside the default, two still locked.
            using (var w = new MenuWorld(savedLevel: 10, systemLanguage: language == "pt" ? "Portuguese" : "English",
                seed: s => { s.SetInt("record.Fase2.time", 60 * 42 + 6); s.SetInt("record.Fase2.deaths", 2); s.SetInt("record.Fase2.deaths.assist", 1); }).Boot())
            {
            w.input.windowSize = new System.Numerics.Vector2(1280, 720);
            w.Press("Submit");
            // Hidden while the pages are drawn, and shown again after the loop for its own
            // picture.
            MenuWorld.Object("MenuCanvas/MainMenu").SetActive(false);
            foreach (var (page, file) in new[] { ("SoundPage", "volume"), ("DisplayPage", "display"), ("AccessibilityPage", "accessibility"), ("CharacterPage", "character"), ("AssistsPage", "assists"), ("ControlsPage", "controls-restart"), ("StagePage", "stages") })
            {
                MenuWorld.Object("MenuCanvas/" + page).SetActive(true);
                w.Frames(2);
                if (page == "StagePage")
                {
                    // The record line follows the focused stage, so the focus goes to stage 2,
                    // whose record was seeded above: 60 * 42 + 6 = 2526 frames, or 42.10 seconds.
                    Gancho.Platform.UI.UiInput.Focus(MenuWorld.Get<Gancho.Platform.UI.Selectable>("MenuCanvas/StagePage/Page1/2"));
                    w.Frames(2);
                }
                var shot = Path.Combine(dir, $"{file}-{language}.png");
                PageScreenshotTests.Draw(w.game, shot);
                Assert.True(File.Exists(shot));
                MenuWorld.Object("MenuCanvas/" + page).SetActive(false);
            }
            MenuWorld.Object("MenuCanvas/MainMenu").SetActive(true);
            w.Frames(2);
            PageScreenshotTests.Draw(w.game, Path.Combine(dir, $"main-{language}.png"));
            }

            // A level with the timer on and the card of a finished level over it.
            using var world = new GameWorld(seedSettings: s => { s.SetInt("FirstPlay", 0); s.SetInt(LevelTimer.ShowTimer, 1); s.SetString("Language", language == "pt" ? "Portuguese" : "English"); });
            world.Load("Fase1");
            world.Frames(90);
            // The run takes 2310 frames (38.50 s) against a best of 2100 (35.00 s), so the two
            // times on the card differ.
            LevelTimer.instance!.card.Show("Fase1", 60 * 38 + 30, 3, assisted: false, new LevelRecords.Best(60 * 35, false, 1, true), newRecord: false);
            PageScreenshotTests.Draw(world, Path.Combine(dir, $"timer-card-{language}.png"));
        }
        finally { LocalisationSystem.language = LocalisationSystem.Language.Portuguese; }
    }
}
