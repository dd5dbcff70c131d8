using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Tests.Menus;
using Raylib_cs;
using Xunit;

namespace Gancho.Tests.Desktop;

/// Prompts name the player's own binding in the device they used last.
public sealed class PromptTests
{
    [Fact]
    public void TheTitleNamesTheKeyOrPadButtonOfTheDeviceLastUsedAndFollowsARebinding()
    {
        using var w = new MenuWorld().Boot();
        const string title = "MenuCanvas/Title/PressStart";
        Assert.Equal("Aperte Enter ou clique para começar", MenuWorld.Text(title));

        w.input.HoldPad(PadButton.Y);
        w.Frames();
        Assert.Equal("Aperte Ⓐ ou clique para começar", MenuWorld.Text(title));

        w.input.ReleasePad(PadButton.Y).HoldKey(KeyboardKey.LeftAlt);
        Input.current!.ReplaceMap(InputBindings.With(Input.map, "Submit", [KeyboardKey.F], [PadButton.B]));
        w.Frames();
        Assert.Equal("Aperte F ou clique para começar", MenuWorld.Text(title));

        // A tap also starts the game, so the title's own text for touch is asked for directly.
        Assert.Equal("Toque ou clique para começar", MenuWorld.Get<ActionPrompt>(title).Text(InputDevice.Touch));
    }

    [Fact]
    public void ThePausePanelNamesThePauseBinding()
    {
        using var world = new GameWorld(seedSettings: s => s.SetInt("FirstPlay", 0));
        world.Load("Fase1");
        var input = new ScriptedInput();
        Input.Install(world.runtime, input);
        try
        {
            world.Frames(3);
            var hint = MenuWorld.Get<ActionPrompt>("PauseCanvas/PausePanel/Box/Hint");
            Assert.Equal("Esc: continuar", hint.Text(InputDevice.Keyboard));
            Assert.Equal("Start: continuar", hint.Text(InputDevice.Gamepad));
            LocalisationSystem.language = LocalisationSystem.Language.English;
            Assert.Equal("Esc: resume", hint.Text(InputDevice.Mouse));
        }
        finally
        {
            LocalisationSystem.language = LocalisationSystem.Language.Portuguese;
            Input.Uninstall();
        }
    }

    /// A tip's text names the action's binding in the device used last, follows a rebinding, and
    /// with touch or the mouse names the on-screen button; other braces are left as they are.
    [Fact]
    public void ATextsActionNamesAreFilledWithTheBindingOfTheDevice()
    {
        using var world = new GameWorld();
        Input.Install(world.runtime, new ScriptedInput());
        try
        {
            const string text = "Press {Grapple} to hook; {Nope} and {0} stay";
            Assert.Equal("Press X to hook; {Nope} and {0} stay", ActionNames.Fill(text, InputDevice.Keyboard));
            Assert.Equal("Press Ⓧ to hook; {Nope} and {0} stay", ActionNames.Fill(text, InputDevice.Gamepad));
            LocalisationSystem.language = LocalisationSystem.Language.English;
            Assert.Equal("Press the hook button to hook; {Nope} and {0} stay", ActionNames.Fill(text, InputDevice.Touch));
            Assert.Equal("Press the hook button to hook; {Nope} and {0} stay", ActionNames.Fill(text, InputDevice.Mouse));

            Input.current!.ReplaceMap(InputBindings.With(Input.map, "Grapple", [KeyboardKey.F], [PadButton.B]));
            Assert.Equal("Press F to hook; {Nope} and {0} stay", ActionNames.Fill(text, InputDevice.Keyboard));
            Assert.Equal("Press Ⓑ to hook; {Nope} and {0} stay", ActionNames.Fill(text, InputDevice.Gamepad));
            // Unbound everywhere, it can still be pressed on the screen.
            Input.current!.ReplaceMap(InputBindings.With(Input.map, "Grapple", [], []));
            Assert.Equal("Press the hook button to hook; {Nope} and {0} stay", ActionNames.Fill(text, InputDevice.Keyboard));
        }
        finally
        {
            LocalisationSystem.language = LocalisationSystem.Language.Portuguese;
            Input.Uninstall();
        }
    }
}
