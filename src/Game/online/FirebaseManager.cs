/*
 * Runs the account menu's requests as routines: a button handler reads the text fields and starts
 * a routine, which waits for its request to complete and then writes the outcome to labels, fields
 * or the log. Created first starts a readiness check; until that sets auth and DBreference, the
 * handlers for login, registration, sign-out, saving and the scoreboard return without doing
 * anything. Login and registration set User, whose userId picks the node under "users" that the
 * statistics are written to and read from. Sign-out empties User, and the database routines that
 * need it then end at once.
 */
using System.Collections;
using System.Globalization;
using Gancho.Platform.Scenes;
using Gancho.Platform.Services;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// The account menu: login, registration, sign-out, the user-data page and the scoreboard, on the run's
/// online services. Every outcome the player must see goes into a label; every failed request into the log.
public sealed class FirebaseManager : Behaviour
{
    // ---- set per scene object ----
    public TextInput? emailLoginField, passwordLoginField;
    public Label? warningLoginText, confirmLoginText;
    public TextInput? usernameRegisterField, emailRegisterField, passwordRegisterField, passwordRegisterVerifyField;
    public Label? warningRegisterText;
    /// <summary>
    /// LoadUserData fills the three counts and SaveDataButton reads them back, so these fields hold
    /// stored values as well as typed ones.
    /// </summary>
    public TextInput? usernameField, xpField, killsField, deathsField;
    public Template? scoreElement;
    public VerticalLayout? scoreboardContent;
    /// Optional line of the user-data page: which count was not saved because it is no whole number.
    public Label? saveWarningText;

    // ---- state ----
    public ReadinessStatus? dependencyStatus;
    /// <summary>
    /// Null until the check ends with Available; sign-out leaves it set, so the next login needs no
    /// new check.
    /// </summary>
    public IAccountService? auth;
    public Account? User;
    public DatabaseReference? DBreference;

    /// The seconds "Logged In" stays before the fields are cleared.
    public const float LoggedInPause = 2f;

    /// <summary>
    /// CheckDependencies sets both in one step. The routines dereference them with ! and rely on
    /// their caller having tested this first.
    /// </summary>
    bool ready => auth is not null && DBreference is not null;

    protected override void Created()
    {
        // Without services no check starts, so dependencyStatus keeps its null and the buttons
        // stay without effect.
        if (OnlineServices.current is not { } services)
        {
            Log.Error("Could not resolve all Firebase dependencies: no online services in this run");
            return;
        }
        StartRoutine(CheckDependencies(services));
    }

    // The check may finish on a worker thread; its outcome is taken here, on the main thread.
    IEnumerator CheckDependencies(OnlineServices services)
    {
        var check = services.accounts.CheckDependencies().OnMainThread();
        yield return new WaitUntil(() => check.isCompleted);
        // A check that failed has no result to read, so it counts as UnavailableStorage.
        // dependencyStatus therefore leaves null in either case, and null keeps meaning that no
        // check has ended.
        var status = check.succeeded ? check.result : ReadinessStatus.UnavailableStorage;
        dependencyStatus = status;
        if (status == ReadinessStatus.Available)
        {
            Log.Info("Setting up Firebase Auth");
            auth = services.accounts;
            DBreference = services.database.root;
        }
        else Log.Error("Could not resolve all Firebase dependencies: " + status);
    }

    // ---- buttons ----

    public void LoginButton()
    {
        if (!ready) return;
        StartRoutine(Login(emailLoginField?.text ?? "", passwordLoginField?.text ?? ""));
    }

    public void RegisterButton()
    {
        if (!ready) return;
        StartRoutine(Register(emailRegisterField?.text ?? "", passwordRegisterField?.text ?? "", usernameRegisterField?.text ?? ""));
    }

    public void SignOutButton()
    {
        if (!ready) return;
        auth!.SignOut();
        User = null;
        ClearLoginFields();
        ClearRegisterFields();
    }

    public void ClearLoginFields()
    {
        SetText(emailLoginField, "");
        SetText(passwordLoginField, "");
    }

    public void ClearRegisterFields()
    {
        SetText(usernameRegisterField, "");
        SetText(emailRegisterField, "");
        SetText(passwordRegisterField, "");
        SetText(passwordRegisterVerifyField, "");
    }

    /// <summary>
    /// Starts up to five independent requests without waiting for them. With xp "10", kills "abc"
    /// and deaths "3", the username and xp are written, kills gets the warning and deaths is not
    /// tried.
    /// </summary>
    public void SaveDataButton()
    {
        if (!ready || User is not { } user) return;
        SetText(saveWarningText, "");
        string username = usernameField?.text ?? "";
        // The name is kept twice: as the account's display name, which Login puts in the name
        // field, and as "username" in the database, which the scoreboard shows.
        StartRoutine(UpdateUsernameAuth(username));
        StartRoutine(UpdateUsernameDatabase(username));
        // The first count that is no whole number stops the save there; what started goes on.
        foreach (var (field, key, routine) in new (TextInput?, string, Func<int, IEnumerator>)[]
                 { (xpField, "xp", UpdateXp), (killsField, "kills", UpdateKills), (deathsField, "deaths", UpdateDeaths) })
        {
            // A missing or empty field is refused like any other text that is no number, so it
            // also ends the save here.
            if (!TryParseCount(field?.text, out int value))
            {
                Log.Warning($"Not saved: {key} of {user.userId} is not a whole number");
                SetText(saveWarningText, LocalisationSystem.GetLocalisedValue("account_not_whole_" + key));
                return;
            }
            StartRoutine(routine(value));
        }
    }

    public void ScoreboardButton()
    {
        if (!ready) return;
        StartRoutine(LoadScoreBoardData());
    }

    /// A decimal whole number in the signed 32-bit range, with an optional sign and surrounding white space.
    public static bool TryParseCount(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value);

    // ---- accounts ----

    public IEnumerator Login(string _email, string _password)
    {
        var login = auth!.SignInWithEmailAndPassword(_email, _password).OnMainThread();
        yield return new WaitUntil(() => login.isCompleted);
        if (login.error is { } error)
        {
            Failed(error);
            SetText(warningLoginText, OnlineErrors.LoginMessage(OnlineErrors.Code(error)));
            yield break;
        }
        var account = login.result;
        // Must be set before LoadUserData starts, because that routine ends at once when there is
        // no User.
        User = account;
        Log.Info($"User signed in successfully: {account.displayName} ({account.email})");
        SetText(warningLoginText, "");
        SetText(confirmLoginText, "Logged In");
        // Loads alongside the pause below, so the counts can arrive while "Logged In" is still
        // showing.
        StartRoutine(LoadUserData());
        yield return new WaitSeconds(LoggedInPause);
        SetText(usernameField, account.displayName);
        SetText(confirmLoginText, "");
        ClearLoginFields();
        ClearRegisterFields();
    }

    /// <summary>
    /// The name and the repeated password are checked before any request, so a refused entry
    /// creates no account. Creating and naming are separate requests: when only the naming fails,
    /// the account exists and User stays set.
    /// </summary>
    public IEnumerator Register(string _email, string _password, string _username)
    {
        if (_username.Length == 0)
        {
            SetText(warningRegisterText, "Missing Username");
            yield break;
        }
        // Compares the two fields, not _password, so a caller passing a password of its own still
        // depends on what the fields hold.
        if ((passwordRegisterField?.text ?? "") != (passwordRegisterVerifyField?.text ?? ""))
        {
            SetText(warningRegisterText, "Password Does Not Match!");
            yield break;
        }
        var create = auth!.CreateUserWithEmailAndPassword(_email, _password).OnMainThread();
        yield return new WaitUntil(() => create.isCompleted);
        if (create.error is { } error)
        {
            Failed(error);
            SetText(warningRegisterText, OnlineErrors.RegisterMessage(OnlineErrors.Code(error)));
            yield break;
        }
        User = create.result;
        if (User is null) yield break;

        var rename = auth.UpdateDisplayName(_username).OnMainThread();
        yield return new WaitUntil(() => rename.isCompleted);
        if (rename.error is { } renameError)
        {
            Failed(renameError);
            SetText(warningRegisterText, "Username Set Failed!");
            yield break;
        }
        // The renamed account is read back from the service and taken only when its id is that of
        // User, so another account signed in meanwhile does not replace it.
        if (auth.currentUser is { } now && now.userId == User.userId) User = now;
        SetText(warningRegisterText, "");
        ClearLoginFields();
        ClearRegisterFields();
    }

    public IEnumerator UpdateUsernameAuth(string _username)
    {
        var rename = auth!.UpdateDisplayName(_username).OnMainThread();
        yield return new WaitUntil(() => rename.isCompleted);
        if (rename.error is { } error) Failed(error);
        else if (auth.currentUser is { } now && now.userId == User?.userId) User = now;
    }

    // ---- statistics ----

    public IEnumerator UpdateUsernameDatabase(string _username) => Set("username", db => db.SetValue(_username));
    public IEnumerator UpdateXp(int _xp) => Set("xp", db => db.SetValue(_xp));
    public IEnumerator UpdateKills(int _kills) => Set("kills", db => db.SetValue(_kills));
    public IEnumerator UpdateDeaths(int _deaths) => Set("deaths", db => db.SetValue(_deaths));

    /// <summary>
    /// Writes one value under the user's node; the delegate lets text and numbers share the waiting
    /// and the error handling. As an iterator it reads User when the routine first runs, and keeps
    /// that user for the request even if User changes later. A failure goes only to the log.
    /// </summary>
    IEnumerator Set(string key, Func<DatabaseReference, Task> write)
    {
        if (User is not { } user) yield break;
        var request = write(DBreference!.Child("users").Child(user.userId).Child(key)).OnMainThread();
        yield return new WaitUntil(() => request.isCompleted);
        if (request.error is { } error) Failed(error);
    }

    /// <summary>
    /// A failed request leaves the fields as they were, while a user without a stored node gets
    /// zeros.
    /// </summary>
    public IEnumerator LoadUserData()
    {
        if (User is not { } user) yield break;
        var load = DBreference!.Child("users").Child(user.userId).GetValue().OnMainThread();
        yield return new WaitUntil(() => load.isCompleted);
        if (load.error is { } error)
        {
            Failed(error);
            yield break;
        }
        var node = load.result;
        if (!node.exists)
        {
            SetText(xpField, "0");
            SetText(killsField, "0");
            SetText(deathsField, "0");
            yield break;
        }
        SetText(xpField, CountText(node, "xp"));
        SetText(killsField, CountText(node, "kills"));
        SetText(deathsField, CountText(node, "deaths"));
    }

    // A count never saved reads as 0, as a whole node never saved does.
    static string CountText(DataSnapshot node, string key) => Count(node, key).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Whatever TryParseCount refuses becomes 0, such as a stored text "12.5" or 3000000000, which
    /// is beyond the int range.
    /// </summary>
    static int Count(DataSnapshot node, string key) => TryParseCount(node.Child(key).ToString(), out int n) ? n : 0;

    public IEnumerator LoadScoreBoardData()
    {
        var query = DBreference!.Child("users").OrderByChild("kills").GetValue().OnMainThread();
        yield return new WaitUntil(() => query.isCompleted);
        if (query.error is { } error)
        {
            Failed(error);
            yield break;
        }
        // Tested only after the wait, since the page's objects may have gone while the query ran.
        if (scoreboardContent.Live() is not { } content || scoreElement is null) yield break;
        // Old rows go only now that the query has succeeded: a failed one leaves the last table
        // standing, and a repeated press adds no duplicates.
        content.ClearRows();
        var users = query.result.children;
        // OrderByChild sorts ascending, so walking from the end puts the most kills on top. With
        // three users, i = 2 gives rank 3 - 2 = 1 and i = 0 gives rank 3; equal kills still get
        // different ranks.
        for (int i = users.Count - 1; i >= 0; i--)
        {
            var u = users[i];
            var row = content.AddRow(scoreElement).GetComponent<ScoreElement>();
            row?.NewScoreElement(users.Count - i, u.Child("username").ToString(), Count(u, "kills"), Count(u, "deaths"), Count(u, "xp"));
        }
    }

    static void Failed(Exception error) => Log.Warning($"Failed to register task with {OnlineErrors.Describe(error)}");

    /// <summary>
    /// A routine can outlive the objects it writes to, so a field that is unset or no longer live
    /// is skipped.
    /// </summary>
    static void SetText(TextInput? field, string text)
    {
        if (field.Live() is { } f) f.text = text;
    }

    static void SetText(Label? label, string text)
    {
        if (label.Live() is { } l) l.text = text;
    }
}
