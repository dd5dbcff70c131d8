/*
 * Runs the account menu against two back ends, the embedded store and a server, with the same
 * expectations for both. Tests type into the menu's fields and press its buttons, or start its
 * routines directly when they want to pass the values themselves. Answers arrive some frames
 * later, so a test waits with Until for a visible sign, or with Settle where there is none, before
 * it asserts. What was saved is read back from the store with Node rather than from the fields,
 * which only show what was typed.
 */
using Gancho.Game;
using Gancho.Platform.Storage;
using Xunit;

namespace Gancho.Tests.Online;

// The account menu on the real services: the embedded store and the server on the loopback address.
public sealed class AccountMenuTests
{
    /// <summary>
    /// Each name is handed to AccountWorld.On, and the status line test also compares against
    /// "server". A name added here runs through the whole class.
    /// </summary>
    public static TheoryData<string> Backends => new() { "embedded", "server" };

    [Theory, MemberData(nameof(Backends))]
    public void Registration_then_login_shows_Logged_In_for_two_seconds_then_clears_and_fills_the_username(string where)
    {
        using var w = AccountWorld.On(where);
        var m = w.menu;
        m.usernameRegisterField!.text = "Ana";
        m.emailRegisterField!.text = "ana@example.com";
        m.passwordRegisterField!.text = "correct horse";
        m.passwordRegisterVerifyField!.text = "correct horse";
        m.RegisterButton();
        // The menu empties the register fields on success, which makes the empty username the sign
        // that registration is over.
        w.Until(() => m.usernameRegisterField.text == "", "registration");
        Assert.Equal("", m.warningRegisterText!.text);
        Assert.Equal("Ana", m.User!.displayName);

        // Registering leaves the new user signed in, so the login below has to start from signed
        // out.
        m.SignOutButton();
        Assert.Null(m.User);
        m.emailLoginField!.text = "ana@example.com";
        m.passwordLoginField!.text = "correct horse";
        m.LoginButton();
        w.Until(() => m.confirmLoginText!.text == "Logged In", "login");
        Assert.Contains("User signed in successfully: Ana (ana@example.com)", w.Lines(LogLevel.Info));
        // At 60 frames a second, 110 frames are about 1.83 seconds, so the message must still
        // stand and the fields be untouched. The 12 frames further down make 122, just over two
        // seconds, when the message and login fields are cleared and the username is filled in.
        w.Frames(110);
        Assert.Equal("Logged In", m.confirmLoginText!.text);
        Assert.Equal("ana@example.com", m.emailLoginField.text);
        Assert.Equal("", m.usernameField!.text);
        w.Frames(12);
        Assert.Equal("", m.confirmLoginText.text);
        Assert.Equal(["", ""], new[] { m.emailLoginField.text, m.passwordLoginField.text });
        Assert.Equal("Ana", m.usernameField.text);
        // Never saved: the load shows 0, 0, 0.
        w.Until(() => m.killsField!.text == "0", "user data");
        Assert.Equal(["0", "0", "0"], new[] { m.xpField!.text, m.killsField!.text, m.deathsField!.text });

        // A never-saved account has no row.
        m.ScoreboardButton();
        w.Settle();
        Assert.Empty(w.Rows());
    }

    [Theory, MemberData(nameof(Backends))]
    public void Login_and_registration_refusals_show_their_messages(string where)
    {
        using var w = AccountWorld.On(where);
        // The address has to be taken already, both for the wrong password, which differs only in
        // the case of its first letter, and for the refused second registration.
        w.Register("bia@example.com", "Bia");
        var m = w.menu;
        (string email, string password, string message)[] logins =
        [
            ("", "x", "Missing Email"),
            ("bia@example.com", "", "Missing Password"),
            ("bia@", "correct horse", "Invalid Email"),
            ("nobody@example.com", "correct horse", "Account does not exist"),
            ("bia@example.com", "Correct horse", "Wrong Password"),
        ];
        foreach (var (email, password, message) in logins)
        {
            // Emptied before each attempt, because the wait below ends at the first text that is
            // not empty and would otherwise accept the message of the attempt before.
            m.warningLoginText!.text = "";
            m.StartRoutine(m.Login(email, password));
            w.Until(() => m.warningLoginText.text != "", message);
            Assert.Equal(message, m.warningLoginText.text);
        }
        (string email, string password, string message)[] registrations =
        [
            ("bia@example.com", "correct horse", "Email Already In Use"),
            ("caio@example.com", "1234567", "Weak Password"),
            ("", "correct horse", "Missing Email"),
            ("caio@example.com", "", "Missing Password"),
            ("caio.example.com", "correct horse", "Register Failed!"),
        ];
        foreach (var (email, password, message) in registrations)
        {
            m.warningRegisterText!.text = "";
            // Register gets the password as an argument, but the fields are filled too, both
            // alike, so that the last assertion can see that a refusal leaves them as typed.
            m.passwordRegisterField!.text = m.passwordRegisterVerifyField!.text = password;
            m.StartRoutine(m.Register(email, password, "Caio"));
            w.Until(() => m.warningRegisterText.text != "", message);
            Assert.Equal(message, m.warningRegisterText.text);
            // The fields keep what was typed, to be corrected.
            Assert.Equal(password, m.passwordRegisterField.text);
        }
        // Five refused logins and five refused registrations, with one warning for each.
        Assert.Equal(10, w.Lines(LogLevel.Warning).Count(l => l.StartsWith("Failed to register task with ", StringComparison.Ordinal)));
        Assert.Null(m.User);
    }

    [Theory, MemberData(nameof(Backends))]
    public void Save_writes_each_count_that_parses_and_stops_at_the_first_that_does_not(string where)
    {
        using var w = AccountWorld.On(where);
        var m = w.menu;
        var ana = w.Register("ana@example.com", "Ana");
        m.StartRoutine(m.Login("ana@example.com", "correct horse"));
        // Waits for the loaded 0 as well as for the user. A load finishing later would overwrite
        // the numbers typed below.
        w.Until(() => m.User is not null && m.killsField!.text == "0", "login");

        m.usernameField!.text = "Ana Maria";
        m.xpField!.text = "12";
        // Spaces around a number are accepted and stored as 7, while the "3a" in deaths does not
        // parse and leaves no entry at all.
        m.killsField!.text = " 7 ";
        m.deathsField!.text = "3a";
        m.SaveDataButton();
        w.Settle();
        var node = w.Node($"users/{ana.userId}");
        Assert.Equal("Ana Maria", node.Child("username").ToString());
        Assert.Equal(12L, node.Child("xp").leaf);
        Assert.Equal(7L, node.Child("kills").leaf);
        Assert.False(node.Child("deaths").exists);
        // The name is saved in two places, the user's data and the account itself, and both must
        // change.
        Assert.Equal("Ana Maria", w.services.accounts.currentUser!.displayName);

        // A letter in xp stops the save there: kills keeps its 7.
        m.xpField.text = "x";
        // A valid number that must not be stored: xp is saved before kills, and the save ends at
        // the x.
        m.killsField.text = "-4";
        m.SaveDataButton();
        w.Settle();
        node = w.Node($"users/{ana.userId}");
        Assert.Equal(12L, node.Child("xp").leaf);
        Assert.Equal(7L, node.Child("kills").leaf);
        Assert.Contains(w.Lines(LogLevel.Warning), l => l.Contains("xp", StringComparison.Ordinal) && l.StartsWith("Not saved", StringComparison.Ordinal));

        // The next login loads what was saved; deaths, never saved, reads 0.
        m.xpField.text = m.killsField.text = m.deathsField.text = "";
        m.StartRoutine(m.LoadUserData());
        w.Until(() => m.xpField.text != "", "load");
        Assert.Equal(["12", "7", "0"], new[] { m.xpField.text, m.killsField.text, m.deathsField.text });
    }

    [Theory, MemberData(nameof(Backends))]
    public void Scoreboard_lists_users_by_kills_and_a_second_press_leaves_one_set_of_rows(string where)
    {
        using var w = AccountWorld.On(where);
        w.Saved("a@example.com", "Ana", 5);
        w.Saved("b@example.com", "Bia", 9);
        w.Saved("c@example.com", "Caio", 1);
        var m = w.menu;
        m.StartRoutine(m.Login("a@example.com", "correct horse"));
        w.Until(() => m.User is not null, "login");

        // Two presses with no frame between them start the second listing before the first has
        // answered. The rows must still come out once, not twice.
        m.ScoreboardButton();
        m.ScoreboardButton();
        w.Settle();
        w.Until(() => w.Rows().Count > 0, "rows");
        // Highest kills first, with the rank in front. The last value in each row is ten times its
        // kills, so figures from different users cannot be mixed up unnoticed.
        Assert.Equal(
            [["1", "Bia", "9", "2", "90"], ["2", "Ana", "5", "2", "50"], ["3", "Caio", "1", "2", "10"]],
            w.Rows());
        m.ScoreboardButton();
        w.Settle();
        // One more frame for the replaced rows to be gone, since the children of the content
        // object are counted as well.
        w.Frames(1);
        Assert.Equal(3, w.Rows().Count);
        Assert.Equal(3, m.scoreboardContent!.obj.Children.Count);
    }

    [Theory, MemberData(nameof(Backends))]
    public void The_status_line_says_whose_accounts_these_are_in_the_current_language(string where)
    {
        using var w = AccountWorld.On(where);
        // The language is static and would stay English for the tests that follow, so it is put
        // back even when an assertion fails.
        try
        {
            // Keeps the scheme, host and port and drops the path, which is how the line names a
            // server. The embedded store has no address, so the text is empty and unused.
            string server = w.services.server?.GetLeftPart(UriPartial.Authority) ?? "";
            LocalisationSystem.language = LocalisationSystem.Language.Portuguese;
            Assert.Equal(where == "server" ? $"Contas no servidor {server} - pronto" : "Contas deste computador - pronto",
                AccountStatusLine.Line(w.menu.dependencyStatus));
            LocalisationSystem.language = LocalisationSystem.Language.English;
            Assert.Equal(where == "server" ? $"Accounts on the server {server} - ready" : "Accounts on this computer - ready",
                AccountStatusLine.Line(w.menu.dependencyStatus));
            // The status is passed in rather than brought about, so no back end has to be shut
            // down. For the server the replacement swaps in its address; for the embedded store it
            // puts back the same words.
            Assert.Equal("Accounts on this computer - cannot be reached, playing offline".Replace("Accounts on this computer", where == "server" ? $"Accounts on the server {server}" : "Accounts on this computer"),
                AccountStatusLine.Line(Platform.Services.ReadinessStatus.UnavailableUnreachable));
        }
        finally { LocalisationSystem.language = LocalisationSystem.Language.Portuguese; }
    }
}
