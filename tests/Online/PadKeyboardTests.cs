using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Gancho.Platform.Services;
using Gancho.Platform.UI;
using Gancho.Tests.Menus;
using Xunit;

namespace Gancho.Tests.Online;

// The account pages with a gamepad only: the d-pad reaches every control, A on a field opens the keys.
public sealed class PadKeyboardTests
{
    [Fact]
    public void A_on_a_field_opens_the_keys_which_type_into_it_and_B_closes_them_before_it_leaves_the_page()
    {
        var previous = OnlineServices.current;
        var s = new StandIns();
        OnlineServices.current = s.Services();
        using var w = new MenuWorld().Boot();
        try
        {
            var pages = SceneObject.FindFirst<FirebaseManager>()!.obj;
            var keyboard = pages.GetComponent<OnScreenKeyboard>()!;
            var email = pages.Find("LoginPage/EmailLogin")!.GetComponent<TextInput>()!;
            w.Press("Submit");
            w.Click("MenuCanvas/MainMenu/Buttons/Account");
            Assert.True(MenuWorld.Shown("MenuCanvas/AccountPages/LoginPage"));
            Assert.Same(email, UiInput.focused);

            // Frames run both while the button is held and after its release; without the release,
            // two presses of A in a row would look like one long hold.
            void Pad(PadButton b)
            {
                w.input.HoldPad(b);
                w.Frames();
                w.input.ReleasePad(b);
                w.Frames();
            }
            Pad(PadButton.A);
            Assert.True(keyboard.isOpen);
            // The field is not in its own editing state while the keys are open, so the pad's
            // presses go to the keys.
            Assert.Null(UiInput.editing);
            Assert.Equal("K1_0", UiInput.focused!.name);
            // A types q on the first key, one step right leads to w, and A types that: the field
            // now starts with "qw".
            Pad(PadButton.A);
            Pad(PadButton.DPadRight);
            Pad(PadButton.A);
            // The arrows stay among the keys: far down is the bottom row, not the page's buttons.
            for (int i = 0; i < 6; i++) Pad(PadButton.DPadDown);
            Assert.True(MenuWorld.Object("MenuCanvas/AccountPages/Keyboard").GetComponentsInChildren<Button>().Contains(UiInput.focused));
            // Shift holds for one key only: a becomes A and the following b stays small, which
            // gives "qwAb".
            keyboard.Shift();
            keyboard.Key("a");
            keyboard.Key("b");
            w.Frames();
            Assert.Equal("qwAb", email.text);
            Assert.Equal("qwAb", MenuWorld.Text("MenuCanvas/AccountPages/Keyboard/Preview"));

            // The first B only closes the keys and gives focus back to the field; it takes a
            // second B to leave the page for the main menu.
            Pad(PadButton.B);
            Assert.False(keyboard.isOpen);
            Assert.True(MenuWorld.Shown("MenuCanvas/AccountPages/LoginPage"));
            Assert.Same(email, UiInput.focused);
            Pad(PadButton.B);
            Assert.False(MenuWorld.Shown("MenuCanvas/AccountPages/LoginPage"));
            Assert.True(MenuWorld.Shown("MenuCanvas/MainMenu"));
        }
        finally { OnlineServices.current = previous; }
    }

    [Fact]
    public void The_d_pad_reaches_every_control_of_the_login_page()
    {
        var previous = OnlineServices.current;
        OnlineServices.current = new StandIns().Services();
        using var w = new MenuWorld().Boot();
        try
        {
            w.Press("Submit");
            w.Click("MenuCanvas/MainMenu/Buttons/Account");
            // Every control the d-pad can reach from the first one, one press at a time.
            var reached = new Dictionary<string, Selectable> { [UiInput.focused!.name] = UiInput.focused };
            var todo = new Queue<Selectable>(reached.Values);
            while (todo.Count > 0)
            {
                var from = todo.Dequeue();
                foreach (var pad in new[] { PadButton.DPadUp, PadButton.DPadDown, PadButton.DPadLeft, PadButton.DPadRight })
                {
                    // Each direction must be tried from the same control, and the previous press
                    // may have moved the focus.
                    UiInput.Focus(from);
                    w.input.HoldPad(pad);
                    w.Frames();
                    w.input.ReleasePad(pad);
                    w.Frames();
                    // TryAdd fails for a name already seen, so each control is queued once and the
                    // search ends even though the links run in circles.
                    if (UiInput.focused is { } to && reached.TryAdd(to.name, to)) todo.Enqueue(to);
                }
            }
            // Sorted by name, because the order in which controls are found depends on the layout.
            Assert.Equal(["Achievements", "Back", "EmailLogin", "Login", "MyData", "PasswordLogin", "Register", "Scoreboard"], reached.Keys.Order());
        }
        finally { OnlineServices.current = previous; }
    }
}
