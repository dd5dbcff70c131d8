/*
 * Draws menu pages and the pause panel in a real window and saves them as pictures for a person to
 * look at. The test sets up each page in a scripted world, and Draw then opens a window for one
 * picture and closes it again. The menu world is disposed before the level world for the pause
 * panel is made. Little is asserted: that the settings picture exists and that the controls page
 * names a conflict.
 */
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Tests.Levels;
using Gancho.Tests.Menus;
using Xunit;

namespace Gancho.Tests.Desktop;

/// The pages added for the desktop drawn in a real window, in both languages, to look at:
/// the controls page (with a conflict showing), the settings page that leads to it, and the
/// pause panel's prompt. Pictures go to $GANCHO_SCREENSHOTS/desktop.
public sealed class PageScreenshotTests
{
    /// <summary>
    /// Runs one more frame of 1/60 s, then draws the world to a picture file. The caller must have
    /// the wanted page showing already.
    /// </summary>
    internal static void Draw(GameWorld world, string file, int width = 1280, int height = 720)
    {
        // The drawing hooks are static, so they are kept here and put back in the finally block,
        // even if the window cannot be opened. In that case display is still null, which the
        // dispose allows for.
        var saved = (RaylibDisplay.drawWorld, RaylibDisplay.prepareWorld);
        RaylibDisplay? display = null;
        try
        {
            WorldRenderer.Install();
            display = new RaylibDisplay(width, height, false);
            world.runtime.RunFrame(1 / 60f);
            // The picture is asked for before the drawing, and the file is there once Draw
            // returns.
            display.RequestScreenshot(file);
            display.Draw(world.runtime);
        }
        finally
        {
            display?.Dispose();
            (RaylibDisplay.drawWorld, RaylibDisplay.prepareWorld) = saved;
        }
    }

    [SkippableTheory]
    [InlineData("pt")]
    [InlineData("en")]
    public void TheControlsAndSettingsPagesAndThePausePrompt(string language)
    {
        // Without a display no window can open, so the test is reported as skipped before it
        // creates a folder or a world.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        var dir = Path.Combine(LevelWindowTests.ShotDir, "desktop");
        Directory.CreateDirectory(dir);
        // Both worlds may change the static language, so the finally block returns it to
        // Portuguese for the tests that follow.
        try
        {
            using (var w = new MenuWorld(systemLanguage: language == "pt" ? "Portuguese" : "English").Boot())
            {
                // The scripted input gets the size Draw uses by default, so clicks and picture
                // agree on the layout.
                w.input.windowSize = new System.Numerics.Vector2(1280, 720);
                w.Press("Submit");
                MenuWorld.Object("MenuCanvas/MainMenu").SetActive(false);
                MenuWorld.Object("MenuCanvas/SettingsPage").SetActive(true);
                w.Frames(2);
                var settings = Path.Combine(dir, $"settings-{language}.png");
                Draw(w.game, settings);
                Assert.True(File.Exists(settings));

                MenuWorld.Object("MenuCanvas/SettingsPage").SetActive(false);
                MenuWorld.Object("MenuCanvas/DisplayPage").SetActive(true);
                w.Frames(2);
                Draw(w.game, Path.Combine(dir, $"display-{language}.png"));
                MenuWorld.Object("MenuCanvas/DisplayPage").SetActive(false);
                MenuWorld.Object("MenuCanvas/ControlsPage").SetActive(true);
                w.Frames(2);
                // A second key on jump that pause also uses, to show a conflict.
                w.Click("MenuCanvas/ControlsPage/Rows/Jump/Add");
                // P is one of Pause's default keys, so giving it to Jump as well produces the
                // conflict.
                w.input.HoldKey(Raylib_cs.KeyboardKey.P);
                w.Frames();
                w.input.ReleaseKey(Raylib_cs.KeyboardKey.P);
                w.Frames(2);
                var controls = Path.Combine(dir, $"controls-{language}.png");
                Draw(w.game, controls);
                Assert.NotEqual("", MenuWorld.Text("MenuCanvas/ControlsPage/Conflicts"));
            }

            // The level world takes its language from the stored settings, where the menu above
            // got it as the system language.
            using var world = new GameWorld(seedSettings: s => { s.SetInt("FirstPlay", 0); s.SetString("Language", language == "pt" ? "Portuguese" : "English"); });
            var input = new ScriptedInput { windowSize = new System.Numerics.Vector2(1280, 720) };
            world.Load("Fase1");
            Input.Install(world.runtime, input);
            world.Frames(10);
            // The action is held by name, not by key, and let go again; the panel stays open for
            // the picture.
            input.Hold("Pause");
            world.Frames(2);
            input.Release("Pause");
            world.Frames(2);
            Draw(world, Path.Combine(dir, $"pause-{language}.png"));
            Input.Uninstall();
        }
        finally { LocalisationSystem.language = LocalisationSystem.Language.Portuguese; }
    }
}
