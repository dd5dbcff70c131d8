using Gancho.Game;
using Gancho.Platform.Services;
using Gancho.Platform.Storage;
using Xunit;

namespace Gancho.Tests.Online;

// The codes a real service never sends for that request, the checks made before any request, and the test panel.
public sealed class MenuMessageTests
{
    /// <summary>
    /// Codes 37 and 14 have a login message of their own; the other codes listed, 0 among them, end
    /// in the general one.
    /// </summary>
    [Theory]
    [InlineData(8, "Login Failed!")]
    [InlineData(23, "Login Failed!")]
    [InlineData(37, "Missing Email")]
    [InlineData(14, "Account does not exist")]
    [InlineData(99, "Login Failed!")]
    [InlineData(0, "Login Failed!")]
    public void A_refused_login_shows_the_message_of_its_innermost_code(int code, string message)
    {
        var s = new StandIns { signInCode = code };
        using var w = AccountWorld.With(s.Services());
        // A marker text: finding it unchanged shows that a refused login does not touch the
        // confirmation label.
        w.menu.confirmLoginText!.text = "before";
        w.menu.LoginButton();
        w.Until(() => w.menu.warningLoginText!.text != "");
        Assert.Equal(message, w.menu.warningLoginText!.text);
        Assert.Equal("before", w.menu.confirmLoginText.text);
        Assert.Contains($"Failed to register task with refused with {code}", w.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The mapping differs from login: 14 has its own text there but gives the general failure
    /// here, while 8 and 23 have one only here.
    /// </summary>
    [Theory]
    [InlineData(8, "Email Already In Use")]
    [InlineData(11, "Register Failed!")]
    [InlineData(12, "Register Failed!")]
    [InlineData(14, "Register Failed!")]
    [InlineData(23, "Weak Password")]
    [InlineData(38, "Missing Password")]
    public void A_refused_registration_shows_the_message_of_its_code(int code, string message)
    {
        var s = new StandIns { createCode = code };
        using var w = AccountWorld.With(s.Services());
        // An empty name would stop the registration before any request. Both password fields are
        // left empty, so they match and the refusal comes from the service.
        w.menu.usernameRegisterField!.text = "Ana";
        w.menu.RegisterButton();
        w.Until(() => w.menu.warningRegisterText!.text != "");
        Assert.Equal(message, w.menu.warningRegisterText!.text);
    }

    /// <summary>
    /// The first row breaks both rules and expects the username message, which fixes the order of
    /// the checks. The second differs only in the case of one letter.
    /// </summary>
    [Theory]
    [InlineData("", "a", "b", "Missing Username")]
    [InlineData("Ana", "secret one", "Secret one", "Password Does Not Match!")]
    public void Registration_checks_the_username_then_the_passwords_and_sends_nothing(string username, string password, string verify, string message)
    {
        var s = new StandIns();
        using var w = AccountWorld.With(s.Services());
        var m = w.menu;
        m.usernameRegisterField!.text = username;
        m.passwordRegisterField!.text = password;
        m.passwordRegisterVerifyField!.text = verify;
        m.RegisterButton();
        // A request would need frames to go out, so some are run before the count is checked.
        w.Settle(5);
        Assert.Equal(message, m.warningRegisterText!.text);
        Assert.Equal(0, s.requests);
    }

    [Fact]
    public void A_failed_display_name_leaves_the_new_account_signed_in_and_the_fields_filled()
    {
        // Creating the account succeeds and only the later step of setting the display name fails.
        var s = new StandIns { renameCode = 63 };
        using var w = AccountWorld.With(s.Services());
        var m = w.menu;
        m.usernameRegisterField!.text = "Ana";
        m.emailRegisterField!.text = "ana@example.com";
        m.RegisterButton();
        w.Until(() => m.warningRegisterText!.text != "");
        Assert.Equal("Username Set Failed!", m.warningRegisterText!.text);
        // The account already exists at this point, so the menu keeps it as the signed-in user
        // despite the failure.
        Assert.Equal("ana@example.com", m.User!.email);
        Assert.Equal("Ana", m.usernameRegisterField.text);
    }

    [Fact]
    public void A_menu_whose_service_is_not_ready_logs_why_and_does_nothing()
    {
        var s = new StandIns { readiness = ReadinessStatus.UnavailableUnreachable };
        using var w = AccountWorld.With(s.Services());
        var m = w.menu;
        // Already logged when With returns, because the world waits for the service check.
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableUnreachable", w.Lines(LogLevel.Error));
        m.emailLoginField!.text = "ana@example.com";
        m.LoginButton();
        m.RegisterButton();
        m.SaveDataButton();
        m.SignOutButton();
        w.Settle(5);
        Assert.Equal(0, s.requests);
        // A sign-out that went ahead could have emptied the login field; its text shows the button
        // did nothing.
        Assert.Equal("ana@example.com", m.emailLoginField.text);
    }

    /// <summary>
    /// The limits are those of a 64-bit signed integer: 9223372036854775807 passes and one more is
    /// refused. Spaces around the number and a minus sign are accepted, a decimal point is not.
    /// </summary>
    [Theory]
    [InlineData("", UIController.MissingScore)]
    [InlineData("abc", UIController.InvalidScore)]
    [InlineData("9223372036854775808", UIController.InvalidScore)]
    [InlineData("1.5", UIController.InvalidScore)]
    [InlineData(" -42 ", "")]
    [InlineData("9223372036854775807", "")]
    public void The_test_panel_checks_the_score(string score, string error)
    {
        using var w = AccountWorld.With(new StandIns().Services());
        var panel = new UIController
        {
            scoreInputField = new Platform.UI.TextInput { text = score },
            errorText = new Platform.UI.Label { text = "old" },
        };
        new Platform.Scenes.SceneObject("Panel").AddComponent(panel);
        new Platform.Scenes.SceneObject("Input").AddComponent(panel.scoreInputField);
        new Platform.Scenes.SceneObject("Error").AddComponent(panel.errorText);
        w.Frames(1);
        // The panel clears its error label when it starts, before any button is pressed.
        Assert.Equal("", panel.errorText.text);
        // Filled again so that an accepted score has to clear the old error, not just leave an
        // empty label.
        panel.errorText.text = "old";
        panel.OnButtonPostToLeaderboard();
        Assert.Equal(error, panel.errorText.text);
        panel.OnButtonShowLeaderboard();
        // The posting line is expected for refused scores as well, so it marks the press of the
        // button and not a successful post.
        Assert.Equal(["Posting score to leaderboard", "Showing leaderboard"],
            w.Lines(LogLevel.Info).Where(l => l.Contains("leaderboard", StringComparison.Ordinal)));
    }
}
