/*
 * Works the controls page as a player would and checks how bindings are caught, shown, saved and
 * loaded again. Open brings up the page in a booted menu, Tap presses keys, and Bindings reads a
 * row's label. The last two tests call InputBindings.Load directly: one feeds a saved file to a
 * fresh level, the other gives it damaged files. Input is installed statically, so a test that
 * installs its own must uninstall it at the end.
 */
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.UI;
using Gancho.Tests.Menus;
using Gancho.Tests.Storage;
using Raylib_cs;
using Xunit;

namespace Gancho.Tests.Desktop;

/// The controls page of the menu, worked with the mouse and keys through the menu scene.
public sealed class ControlsPageTests
{
    const string Page = "MenuCanvas/ControlsPage";

    static MenuWorld Open()
    {
        var w = new MenuWorld().Boot();
        w.Press("Submit");                      // past the title, as a player comes here
        MenuWorld.Object("MenuCanvas/MainMenu").SetActive(false);
        MenuWorld.Object(Page).SetActive(true);
        w.Frames();
        return w;
    }

    static string Bindings(string action) => MenuWorld.Text($"{Page}/Rows/{action}/Bindings");

    /// <summary>
    /// One frame runs with the key down and one after its release, so the press is seen and a
    /// second Tap of the same key counts as a new press.
    /// </summary>
    static void Tap(MenuWorld w, KeyboardKey key)
    {
        w.input.HoldKey(key);
        w.Frames();
        w.input.ReleaseKey(key);
        w.Frames();
    }

    [Fact]
    public void ABindingAddedClearedAndResetShowsItsConflictsAndIsKeptInTheDataFolder()
    {
        using var w = Open();
        var file = Path.Combine(w.game.dataDir, InputBindings.FileName);
        Assert.Equal("Space  Z  ↑  W  Ⓐ", Bindings("Jump"));
        Assert.Equal("", MenuWorld.Text($"{Page}/Conflicts"));

        w.Click($"{Page}/Rows/Jump/Add");
        Assert.Equal("Aperte uma tecla ou botão...", Bindings("Jump"));
        // Escape is caught, not taken as "back": the page stays.
        Tap(w, KeyboardKey.Escape);
        Assert.True(MenuWorld.Shown(Page));
        // The label lists keys before pad buttons, so the new Esc lands after W and ahead of Ⓐ,
        // not at the end.
        Assert.Equal("Space  Z  ↑  W  Esc  Ⓐ", Bindings("Jump"));
        Assert.True(Input.map.actions.Single(a => a.name == "Jump").keys.Contains(KeyboardKey.Escape));
        Assert.Contains("Escape", File.ReadAllText(file));

        // Escape also pauses, in the same play: both rows red, the conflict named.
        Assert.Equal("Conflito: Esc: Pular, Pausar", MenuWorld.Text($"{Page}/Conflicts"));
        // The colour is taken from the row itself, so the checks hold if the scene's conflict
        // colour changes. Grapple shares no key and shows that the other rows keep their own
        // colour.
        var red = MenuWorld.Get<BindingRow>($"{Page}/Rows/Jump").conflictColor;
        Assert.Equal(red, MenuWorld.Get<Label>($"{Page}/Rows/Jump/Bindings").color);
        Assert.Equal(red, MenuWorld.Get<Label>($"{Page}/Rows/Pause/Bindings").color);
        Assert.NotEqual(red, MenuWorld.Get<Label>($"{Page}/Rows/Grapple/Bindings").color);

        // Clearing Pause drops Esc from it, which leaves Jump as the sole user of that key, and so
        // the conflict line empties.
        w.Click($"{Page}/Rows/Pause/Clear");
        Assert.Equal("(nada)", Bindings("Pause"));
        Assert.Equal("", MenuWorld.Text($"{Page}/Conflicts"));

        // A pad button, and the stick, are caught as well.
        w.Click($"{Page}/Rows/Grapple/Add");
        w.input.HoldPad(PadButton.Y);
        w.Frames(2);
        w.input.ReleasePad(PadButton.Y);
        w.Frames();
        Assert.EndsWith("Ⓧ  Ⓨ", Bindings("Grapple"));

        w.Click($"{Page}/Reset");
        Assert.Equal("Space  Z  ↑  W  Ⓐ", Bindings("Jump"));
        Assert.Equal("Esc  P  Start", Bindings("Pause"));
        // Reset removes the saved file instead of writing the defaults into it.
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void ThePageIsWorkedWithTheKeyboardAlone()
    {
        using var w = Open();
        Assert.Equal($"{Page}/Rows/Left/Add", UiInput.focused!.obj.path);
        // Focus goes from Left/Add down to Right/Add, then right to Right/Clear. The Left below
        // brings it back to Right/Add, where Enter starts listening.
        Tap(w, KeyboardKey.Down);
        Tap(w, KeyboardKey.Right);
        Assert.Equal($"{Page}/Rows/Right/Clear", UiInput.focused!.obj.path);
        Tap(w, KeyboardKey.Left);
        Tap(w, KeyboardKey.Enter);              // listens; the Enter that asked is not caught
        Assert.Equal("Aperte uma tecla ou botão...", Bindings("Right"));
        Tap(w, KeyboardKey.L);
        Assert.Equal("→  D  L  D-pad →  Stick →", Bindings("Right"));
        // Catching a key leaves the focus on the button that asked, so the keyboard can carry on
        // from there.
        Assert.Equal($"{Page}/Rows/Right/Add", UiInput.focused!.obj.path);
    }

    [Fact]
    public void ListeningGivesUpOnAClickOrAfterFiveQuietSeconds()
    {
        using var w = Open();
        w.Click($"{Page}/Rows/Left/Add");
        // 5 * 60 + 2 is 302 frames: five seconds at 60 frames a second, and two more to be past
        // the limit.
        w.Frames(5 * 60 + 2);
        Assert.Equal("←  A  D-pad ←  Stick ←", Bindings("Left"));
        Assert.False(Input.current!.capturing);

        w.Click($"{Page}/Rows/Left/Add");
        // The title is no button, so this click does nothing but end the listening. The F tapped
        // afterwards must then leave the row unchanged.
        w.Click($"{Page}/Title");
        Assert.Equal("←  A  D-pad ←  Stick ←", Bindings("Left"));
        Tap(w, KeyboardKey.F);
        Assert.Equal("←  A  D-pad ←  Stick ←", Bindings("Left"));
    }

    [Fact]
    public void ARebindingIsUsedAfterARestart()
    {
        // The saved file is copied here while the menu world is still open, because the level
        // below is started after that world is disposed.
        using var kept = new TempDir();
        using (var w = Open())
        {
            w.Click($"{Page}/Rows/Grapple/Add");
            Tap(w, KeyboardKey.F);
            File.Copy(Path.Combine(w.game.dataDir, InputBindings.FileName), kept.File(InputBindings.FileName));
        }

        using var world = new GameWorld(seedSettings: s => s.SetInt("FirstPlay", 0));
        world.Load("Fase1");
        var input = new ScriptedInput();
        // Loading from the copied folder stands for the restart: nothing but the file carries the
        // new key over from the menu.
        Input.Install(world.runtime, input, InputBindings.Load(GameSetup.DefaultDataRoot, kept.Path));
        try
        {
            world.Frames(5);
            input.HoldKey(KeyboardKey.F);
            world.Frames(1);
            Assert.True(Input.GetButtonDown("Grapple"));
            input.ReleaseKey(KeyboardKey.F);
            // A frame without F separates the two presses, so GetButtonDown below can be true just
            // because of X.
            world.Frames(1);
            input.HoldKey(KeyboardKey.X);
            world.Frames(1);
            Assert.True(Input.GetButtonDown("Grapple"));       // the default keys stay
        }
        finally { Input.Uninstall(); }
    }

    [Fact]
    public void ABrokenBindingsFileIsLeftAloneAndItsBadEntriesSkipped()
    {
        using var dir = new TempDir();
        var file = dir.File(InputBindings.FileName);
        File.WriteAllText(file, "{ not json");
        using (var log = new LogCapture())
        {
            var map = InputBindings.Load(GameSetup.DefaultDataRoot, dir.Path);
            // A file that cannot be parsed yields the default bindings, compared here by Jump. The
            // text must also stay on disk untouched, so a player can still repair it by hand.
            Assert.Equal(InputMap.Load(GameSetup.DefaultDataRoot).actions.Single(a => a.name == "Jump"), map.actions.Single(a => a.name == "Jump"), new ActionComparer());
            Assert.Contains(log.Lines, l => l.Message.Contains(file) && l.Message.Contains("left as it is"));
        }
        Assert.Equal("{ not json", File.ReadAllText(file));

        File.WriteAllText(file, """{ "actions": { "Jump": { "keys": ["F", "Nonsense"], "pad": ["Y"] }, "Fly": { "keys": ["G"] } } }""");
        using (var log = new LogCapture())
        {
            var jump = InputBindings.Load(GameSetup.DefaultDataRoot, dir.Path).actions.Single(a => a.name == "Jump");
            // Keys named in the file replace the defaults instead of joining them: Jump loses
            // Space, Z, ↑ and W and keeps F alone. The unknown key name is dropped and logged
            // without losing the good entries beside it.
            Assert.Equal(new[] { KeyboardKey.F }, jump.keys);
            Assert.Equal(new[] { PadButton.Y }, jump.pad);
            Assert.Contains(log.Lines, l => l.Message.Contains("Nonsense"));
            Assert.Contains(log.Lines, l => l.Message.Contains("actions.Fly: no such action"));
        }
    }

    /// <summary>
    /// Compares actions by content, as the two maps come from separate loads. The order of keys and
    /// buttons counts, and null is not accepted. Hashing the name alone agrees with Equals, since
    /// equal actions share a name.
    /// </summary>
    sealed class ActionComparer : IEqualityComparer<InputAction>
    {
        public bool Equals(InputAction? a, InputAction? b) => a!.name == b!.name && a.keys.SequenceEqual(b.keys) && a.pad.SequenceEqual(b.pad);
        public int GetHashCode(InputAction a) => a.name.GetHashCode();
    }
}
