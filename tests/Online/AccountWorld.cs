/*
 * Builds an account menu without a scene file and runs it against chosen online services, so tests
 * can press its buttons and read its labels. On picks a backend by name and With takes ready-made
 * services; both go through Start, which installs the services, creates the widgets and waits for
 * the menu's first service check. Tests then advance frames with Until, Frames or Settle, and use
 * Register or Saved to act as other players. Dispose undoes the static changes, so an instance
 * belongs in a using statement.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Scenes;
using Gancho.Platform.Services;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;
using Gancho.Tests.Services;

namespace Gancho.Tests.Online;

/// A headless run with the account menu's widgets built in code, on the embedded services, the server on the
/// loopback address, or stand-ins. Keeps the log lines of the run and restores the run's services at the end.
/// Everything here blocks rather than awaits: the run belongs to the test's thread.
sealed class AccountWorld : IDisposable
{
    public readonly GameWorld game = new();
    /// <summary>
    /// Guarded by its own lock in Keep and Lines, because a log line may be written from a service
    /// thread while the test reads.
    /// </summary>
    public readonly List<(LogLevel level, string text)> log = [];
    /// <summary>
    /// The initializer runs before Start replaces the static, so this holds the value to restore.
    /// </summary>
    readonly OnlineServices? previous = OnlineServices.current;
    /// <summary>
    /// Stays null when the world was made by With; Register and Saved need it and so work only
    /// after On.
    /// </summary>
    Backend? backend;
    public OnlineServices services = null!;
    public FirebaseManager menu = null!;

    /// <summary>
    /// The template for one scoreboard row. The refs are paths from the row's root, so renaming a
    /// child here means changing its ref too.
    /// </summary>
    const string RowJson = """
        { "name": "Row", "components": [ { "type": "Panel", "fields": { "size": [600, 20] } },
          { "type": "ScoreElement", "fields": {
            "rankText": { "ref": "Row/Rank", "component": "Label" }, "usernameText": { "ref": "Row/Name", "component": "Label" },
            "killsText": { "ref": "Row/Kills", "component": "Label" }, "deathsText": { "ref": "Row/Deaths", "component": "Label" },
            "xpText": { "ref": "Row/Xp", "component": "Label" } } } ],
          "children": [
            { "name": "Rank", "components": [ { "type": "Label" } ] }, { "name": "Name", "components": [ { "type": "Label" } ] },
            { "name": "Kills", "components": [ { "type": "Label" } ] }, { "name": "Deaths", "components": [ { "type": "Label" } ] },
            { "name": "Xp", "components": [ { "type": "Label" } ] } ] }
        """;

    AccountWorld() => Log.Written += Keep;

    void Keep(LogLevel level, string text)
    {
        lock (log) log.Add((level, text));
    }

    public static AccountWorld On(string where)
    {
        var w = new AccountWorld();
        w.backend = where switch
        {
            "embedded" => new EmbeddedBackend(),
            "server" => ServerBackend.Sqlite().GetAwaiter().GetResult(),
            _ => throw new ArgumentException(where),
        };
        w.services = w.backend.NewClient();
        return w.Start();
    }

    public static AccountWorld With(OnlineServices services)
    {
        var w = new AccountWorld { services = services };
        return w.Start();
    }

    AccountWorld Start()
    {
        // Must come before the menu is added below, since the menu takes its services from this
        // static.
        OnlineServices.current = services;
        game.runtime.CreateScene("Menu");
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new Canvas());
        TextInput Field(string name) => Add<TextInput>(canvas, name);
        Label Text(string name) => Add<Label>(canvas, name);
        var content = new SceneObject("Content");
        content.SetParent(canvas, false);
        content.AddComponent(new Panel { size = new Vector2(600, 300) });
        // All widgets are assigned before AddComponent, so the menu never runs a frame with a
        // missing field.
        menu = new FirebaseManager
        {
            emailLoginField = Field("EmailLogin"), passwordLoginField = Field("PasswordLogin"),
            warningLoginText = Text("WarningLogin"), confirmLoginText = Text("ConfirmLogin"),
            usernameRegisterField = Field("UsernameRegister"), emailRegisterField = Field("EmailRegister"),
            passwordRegisterField = Field("PasswordRegister"), passwordRegisterVerifyField = Field("PasswordVerify"),
            warningRegisterText = Text("WarningRegister"),
            usernameField = Field("Username"), xpField = Field("Xp"), killsField = Field("Kills"), deathsField = Field("Deaths"),
            scoreElement = Template.FromJson("Row", RowJson),
            scoreboardContent = content.AddComponent(new VerticalLayout()),
        };
        new SceneObject("Account").AddComponent(menu);
        // Returning earlier would let a test press a button while the service check is still under
        // way. A failed check also sets the status, so this ends for services that are not ready.
        Until(() => menu.dependencyStatus is not null);
        return this;
    }

    static T Add<T>(SceneObject parent, string name) where T : Widget, new()
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        return o.AddComponent(new T());
    }

    public void Frames(int n) => game.Frames(n);

    /// Runs frames until the condition holds, giving the services' threads time between frames.
    public void Until(Func<bool> condition, string what = "condition")
    {
        // The condition is tested before each frame, so one that already holds costs no frame. The
        // sleep makes the limit at least 20 seconds of real time.
        for (int i = 0; i < 20_000; i++)
        {
            if (condition()) return;
            game.runtime.RunFrame(1 / 60f);
            Thread.Sleep(1);
        }
        throw new TimeoutException($"{what} was not met");
    }

    /// Runs frames until every request the services are working on has been handed back.
    public void Settle(int frames = 30)
    {
        // Runs a fixed number of frames and does not look at outstanding requests: 30 frames sleep
        // for at least 150 ms, 5 frames for at least 25 ms. Tests use it where nothing is expected
        // to happen and there is no condition to wait for.
        for (int i = 0; i < frames; i++)
        {
            game.runtime.RunFrame(1 / 60f);
            Thread.Sleep(5);
        }
    }

    public string[] Lines(LogLevel level)
    {
        // Copies the matching texts while the lock is held, so the caller can go through them as
        // new lines are logged.
        lock (log) return log.Where(l => l.level == level).Select(l => l.text).ToArray();
    }

    /// Another player's game making an account.
    public Account Register(string email, string username, string password = "correct horse") => Wait(async () =>
    {
        // A new client has its own sign-in, so creating this account does not change who is signed
        // in on the menu.
        var extra = backend!.NewClient();
        await extra.accounts.CheckDependencies();
        var made = await extra.accounts.CreateUserWithEmailAndPassword(email, password);
        await extra.accounts.UpdateDisplayName(username);
        return made;
    });

    /// Another player's game saving its statistics.
    public void Saved(string email, string username, long kills) => Wait(async () =>
    {
        // Deaths are fixed at 2 and xp is ten times the kills, so 7 kills are stored with 70 xp.
        var other = backend!.NewClient();
        await other.accounts.CheckDependencies();
        var a = await other.accounts.CreateUserWithEmailAndPassword(email, "correct horse");
        await other.database.SetValue($"users/{a.userId}/username", username);
        await other.database.SetValue($"users/{a.userId}/kills", kills);
        await other.database.SetValue($"users/{a.userId}/deaths", 2);
        await other.database.SetValue($"users/{a.userId}/xp", 10 * kills);
        return 0;
    });

    public DataSnapshot Node(string path) => Wait(() => services.database.GetValue(path));

    /// <summary>
    /// Task.Run starts the work on the thread pool, so its continuations do not need the test's
    /// thread, which is blocked here. GetResult rethrows the original exception rather than an
    /// AggregateException.
    /// </summary>
    public static T Wait<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>
    /// Each array holds rank, name, kills, deaths and xp, in the order of the rows on the board.
    /// </summary>
    public List<string[]> Rows() => menu.scoreboardContent!.rows.Select(r =>
    {
        var e = r.GetComponent<ScoreElement>()!;
        return new[] { e.rankText!.text, e.usernameText!.text, e.killsText!.text, e.deathsText!.text, e.xpText!.text };
    }).ToList();

    public void Dispose()
    {
        Log.Written -= Keep;
        // The game stops before its backend is closed, and the finally block restores the services
        // even if stopping it throws.
        try { game.Dispose(); }
        finally
        {
            OnlineServices.current = previous;
            if (backend is not null) Task.Run(() => backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }
}
