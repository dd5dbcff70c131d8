/*
 * States the behaviour of accounts, database and game services once, and runs it against whichever
 * Backend a subclass returns from Start. xUnit makes a new instance for each test and calls
 * InitializeAsync before it and DisposeAsync after it, so a test never shares its backend object
 * with another. Tests get their services through Client, which skips or checks availability first,
 * and read refusals through Code. Several clients of one backend see the same accounts and data.
 * Expiry and limits are reached by moving backend.clock, never by waiting.
 */
using Gancho.Platform.Services;
using Gancho.Platform.Storage;
using Gancho.Tests.Storage;
using Xunit;

namespace Gancho.Tests.Services;

// One set of promises of the three online services, kept by every realisation: the embedded store, the server
// on SQLite and the server on PostgreSQL.
public abstract class ServiceContract : IAsyncLifetime
{
    /// <summary>
    /// Stays null where skipReason is set, so a test must call Client before it touches this field.
    /// </summary>
    private protected Backend backend = null!;
    const string Password = "correct horse";

    private protected abstract Task<Backend> Start();

    /// Why this realisation cannot run here, or null.
    protected virtual string? skipReason => null;

    public async Task InitializeAsync()
    {
        // Does not start a backend that cannot run here: a failure at this point would count as a
        // failed test, while Client can still report a skip.
        if (skipReason is null) backend = await Start();
    }

    public async Task DisposeAsync()
    {
        if (backend is not null) await backend.DisposeAsync();
    }

    /// <summary>
    /// Each call gives a separate client of the same backend, signed in to nothing, as a second
    /// player would be.
    /// </summary>
    async Task<OnlineServices> Client()
    {
        Skip.If(skipReason is not null, skipReason);
        var c = backend.NewClient();
        Assert.Equal(ReadinessStatus.Available, await c.accounts.CheckDependencies());
        return c;
    }

    static async Task<int> Code(Func<Task> request)
    {
        // ThrowsAsync accepts exactly ServiceException, so a success or an exception of another
        // type fails the test here instead of yielding a number.
        var e = await Assert.ThrowsAsync<ServiceException>(request);
        return e.code;
    }

    [SkippableFact]
    public async Task Accounts_register_sign_in_and_refuse_with_the_account_codes()
    {
        var c = await Client();
        // The address is trimmed and lower-cased before it is stored, so later sign-ins match it
        // in any case.
        var made = await c.accounts.CreateUserWithEmailAndPassword("  Ana.Silva@Example.COM ", Password);
        Assert.Equal("ana.silva@example.com", made.email);
        Assert.Same(made, c.accounts.currentUser);
        c.accounts.SignOut();
        Assert.Null(c.accounts.currentUser);
        Assert.Equal(made.userId, (await c.accounts.SignInWithEmailAndPassword("ana.silva@EXAMPLE.com", Password)).userId);

        // The rows also fix the order of the checks: with both fields empty the answer is 37 for
        // the e-mail, not 38 for the password. Passwords, unlike addresses, keep their case, so
        // "Correct horse" is wrong for "correct horse".
        var a = c.accounts;
        (string what, Func<Task> request, int code)[] refusals =
        [
            ("same address, other case", () => a.CreateUserWithEmailAndPassword("ANA.SILVA@example.com", "another password"), 8),
            ("invalid address, register", () => a.CreateUserWithEmailAndPassword("ana.example.com", Password), 11),
            ("invalid address, sign in", () => a.SignInWithEmailAndPassword("ana@", Password), 11),
            ("wrong password", () => a.SignInWithEmailAndPassword("ana.silva@example.com", "Correct horse"), 12),
            ("unknown user", () => a.SignInWithEmailAndPassword("nobody@example.com", Password), 14),
            ("weak password", () => a.CreateUserWithEmailAndPassword("bia@example.com", "1234567"), 23),
            ("missing e-mail, register", () => a.CreateUserWithEmailAndPassword("  ", Password), 37),
            ("missing e-mail, sign in", () => a.SignInWithEmailAndPassword("", ""), 37),
            ("missing password, register", () => a.CreateUserWithEmailAndPassword("bia@example.com", ""), 38),
            ("missing password, sign in", () => a.SignInWithEmailAndPassword("ana.silva@example.com", ""), 38),
        ];
        // Five rows are sign-ins and one more follows, below the ten failures that bring code 60;
        // rows added here must stay under that.
        foreach (var (what, request, code) in refusals)
            Assert.True(code == await Code(request), what);
        // Refusals leave the signed-in account alone; a weak password made no account.
        Assert.Equal(made.userId, a.currentUser!.userId);
        // Code 14 means no such user. Had the weak password made the account, this wrong password
        // would give 12.
        Assert.Equal(14, await Code(() => a.SignInWithEmailAndPassword("bia@example.com", "12345678")));
    }

    [SkippableFact]
    public async Task Display_name_changes_and_sign_out_ends_the_session()
    {
        var c = await Client();
        await c.accounts.CreateUserWithEmailAndPassword("caio@example.com", Password);
        Assert.Equal("", c.accounts.currentUser!.displayName);
        await c.accounts.UpdateDisplayName("Caio");
        Assert.Equal("Caio", c.accounts.currentUser!.displayName);
        Assert.Equal(63, await Code(() => c.accounts.UpdateDisplayName(new string('x', 33))));
        // The limit counts characters, not bytes: 32 of é take 64 bytes in UTF-8 and are accepted,
        // while 33 of x are refused.
        await c.accounts.UpdateDisplayName(new string('é', 32));

        // Another client has no copy of the name, so it can only come from where the account is
        // stored.
        var other = await Client();
        Assert.Equal(new string('é', 32), (await other.accounts.SignInWithEmailAndPassword("caio@example.com", Password)).displayName);

        c.accounts.SignOut();
        Assert.Null(c.accounts.currentUser);
        // Signed out, a change of name, a write and a query must each give 61; a read is no
        // exception.
        Assert.Equal(61, await Code(() => c.accounts.UpdateDisplayName("Caio")));
        Assert.Equal(61, await Code(() => c.database.SetValue("users/x/kills", 1)));
        Assert.Equal(61, await Code(() => c.database.root.Child("users").OrderByChild("kills").GetValue()));
    }

    [SkippableFact]
    public async Task Values_are_set_got_and_checked_where_they_are_stored()
    {
        var c = await Client();
        var me = await c.accounts.CreateUserWithEmailAndPassword("davi@example.com", Password);
        var node = c.database.root.Child("users").Child(me.userId);
        // A missing node is a result with exists false, not an error, so a new player's data can
        // be read before anything is saved.
        Assert.False((await node.GetValue()).exists);

        await node.Child("username").SetValue("Davi");
        await node.Child("xp").SetValue(int.MaxValue);
        await node.Child("kills").SetValue(3);
        // Setting replaces and does not add: 3 and then -4 reads back as -4, not -1. Negative
        // kills are allowed.
        await node.Child("kills").SetValue(-4);
        await node.Child("deaths").SetValue(int.MinValue);
        await node.Child("notes/last").SetValue("boss");

        var s = await node.GetValue();
        // Children come in key order and not in the order written; notes exists only because a
        // value was set below it.
        Assert.Equal(["deaths", "kills", "notes", "username", "xp"], s.children.Select(x => x.key));
        Assert.Equal("Davi", s.Child("username").value);
        // Whole numbers come back as long even when they were set from an int, hence the casts.
        Assert.Equal((long)int.MaxValue, s.Child("xp").value);
        Assert.Equal(-4L, s.Child("kills").value);
        Assert.Equal((long)int.MinValue, s.Child("deaths").value);
        Assert.Equal("boss", (await node.Child("notes").Child("last").GetValue()).value);

        // A value replaces the node below it, and a node replaces the value above it.
        await node.Child("notes").SetValue(7);
        Assert.Equal(7L, (await node.Child("notes").GetValue()).value);
        // Notes holds 7 at this point, so this write has to turn a value into a node two levels
        // deep.
        await node.Child("notes/a/b").SetValue("deep");
        Assert.Equal("deep", (await node.GetValue()).Child("notes/a/b").value);

        (string what, Func<Task> write)[] refused =
        [
            ("xp above 32 bits", () => node.Child("xp").SetValue((long)int.MaxValue + 1)),
            ("deaths below 32 bits", () => node.Child("deaths").SetValue((long)int.MinValue - 1)),
            ("kills as text", () => node.Child("kills").SetValue("3")),
            ("username as a number", () => node.Child("username").SetValue(5)),
            ("username of 33 characters", () => node.Child("username").SetValue(new string('a', 33))),
            ("a dot in a key", () => node.Child("a.b").SetValue(1)),
        ];
        foreach (var (what, write) in refused)
            Assert.True(63 == await Code(write), what);
        // The refused xp, one above int.MaxValue, left the stored value as it was and did not wrap
        // or cut it.
        Assert.Equal((long)int.MaxValue, (await node.Child("xp").GetValue()).value);
    }

    [SkippableFact]
    public async Task Children_come_ordered_by_kills_and_others_show_only_their_statistics()
    {
        var reader = await Client();
        var players = new List<(string id, long? kills)>();
        foreach (var (name, kills) in new (string, long?)[] { ("e1", 5), ("e2", 9), ("e3", 5), ("e4", null), ("e5", -1) })
        {
            var c = await Client();
            var a = await c.accounts.CreateUserWithEmailAndPassword(name + "@example.com", Password);
            var node = c.database.root.Child("users/" + a.userId);
            await node.Child("username").SetValue(name);
            // Player e4 gets a username but no kills, to show where a missing value falls in the
            // order.
            if (kills is { } k) await node.Child("kills").SetValue(k);
            await node.Child("private").SetValue("only mine");
            players.Add((a.userId, kills));
        }
        // The reader writes nothing, so it has no node of its own and does not appear on the
        // board.
        await reader.accounts.CreateUserWithEmailAndPassword("reader@example.com", Password);

        var board = await reader.database.root.Child("users").OrderByChild("kills").GetValue();
        // Missing kills come first, then numbers upward, and ties go by user id in ordinal order:
        // e4, e5 with -1, e1 and e3 with 5 in the order of their ids, e2 with 9.
        var expected = players.OrderBy(p => p.kills is null ? 0 : 1).ThenBy(p => p.kills ?? 0).ThenBy(p => p.id, StringComparer.Ordinal)
            .Select(p => p.id);
        Assert.Equal(expected, board.children.Select(u => u.key));
        Assert.Equal([null, -1L, 5L, 5L, 9L], board.children.Select(u => u.Child("kills").value));
        Assert.All(board.children, u => Assert.False(u.Child("private").exists));

        var someone = reader.database.root.Child("users/" + players[0].id);
        Assert.Equal("e1", (await someone.Child("username").GetValue()).value);
        // Another player's private value looks the same as one that was never set, so the reader
        // is not told that it exists.
        Assert.False((await someone.Child("private").GetValue()).exists);
        Assert.Equal(["kills", "username"], (await someone.GetValue()).children.Select(x => x.key));
    }

    [SkippableFact]
    public async Task An_account_writes_only_below_its_own_node()
    {
        var victim = await Client();
        var v = await victim.accounts.CreateUserWithEmailAndPassword("vera@example.com", Password);
        await victim.database.SetValue($"users/{v.userId}/kills", 10);
        var c = await Client();
        await c.accounts.CreateUserWithEmailAndPassword("mau@example.com", Password);

        // None of these belongs to the caller: another user's value and whole node, users itself,
        // a path outside it, the root, and an id one character longer than a real one. An empty
        // path must be refused like the rest and not pass as no path.
        foreach (var path in new[] { $"users/{v.userId}/kills", $"users/{v.userId}", "users", "scores/top", "", $"users/{v.userId}x/kills" })
            Assert.True(62 == await Code(() => c.database.SetValue(path, 999)), path);
        Assert.Equal(10L, (await victim.database.GetValue($"users/{v.userId}/kills")).value);
    }

    [SkippableFact]
    public async Task Ten_failed_sign_ins_in_ten_minutes_hold_back_the_next()
    {
        var c = await Client();
        await c.accounts.CreateUserWithEmailAndPassword("rui@example.com", Password);
        // Each failure names another unknown account, so no account collects ten; it is the caller
        // that is held, and rui is refused without one failure of its own.
        for (int i = 0; i < 10; i++)
            await Code(() => c.accounts.SignInWithEmailAndPassword($"ghost{i}@example.com", Password));

        var e = await Assert.ThrowsAsync<ServiceException>(() => c.accounts.SignInWithEmailAndPassword("rui@example.com", Password));
        Assert.Equal(60, e.code);
        // The clock has not moved since the failures, so the whole ten minutes are still to wait.
        Assert.Contains("Try again in 10 minutes", e.Message);

        // The hold ends at exactly ten minutes, not just after.
        backend.clock.Advance(TimeSpan.FromMinutes(10));
        await c.accounts.SignInWithEmailAndPassword("rui@example.com", Password);
    }

    [SkippableFact]
    public async Task The_server_auth_code_signs_in_once_and_expires()
    {
        var c = await Client();
        // Before Authenticate there is no player to vouch for, and the answer is an empty code,
        // not an exception.
        Assert.Equal("", await c.gameServices.GetServerAuthCode());
        Assert.True(await c.gameServices.Authenticate());
        Assert.Equal(Environment.UserName, c.gameServices.playerName);

        string code = await c.gameServices.GetServerAuthCode();
        // At 6 bits a character, 22 characters carry 132 bits, while 21 would carry 126 and fall
        // short of 128.
        Assert.True(code.Length >= 22, "at least 128 bits");
        // The code is enough to sign in, so the credential's text form, which may end up in a log
        // or message, must not show it.
        Assert.DoesNotContain(code, c.accounts.GameServicesCredential(code).ToString());
        var first = await c.accounts.SignInWithCredential(c.accounts.GameServicesCredential(code));
        Assert.Equal(Environment.UserName, first.displayName);
        // A used code, an invented one and an expired one all get 17, so the answer does not tell
        // them apart.
        Assert.Equal(17, await Code(() => c.accounts.SignInWithCredential(c.accounts.GameServicesCredential(code))));
        Assert.Equal(17, await Code(() => c.accounts.SignInWithCredential(c.accounts.GameServicesCredential("made-up"))));

        string late = await c.gameServices.GetServerAuthCode();
        // Codes last less than five minutes plus a moment: at exactly five the unused one is
        // already refused.
        backend.clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(17, await Code(() => c.accounts.SignInWithCredential(c.accounts.GameServicesCredential(late))));

        // The same player comes back to the same account.
        string again = await c.gameServices.GetServerAuthCode();
        Assert.Equal(first.userId, (await c.accounts.SignInWithCredential(c.accounts.GameServicesCredential(again))).userId);
    }

    [SkippableFact]
    public async Task An_expired_token_is_renewed_and_an_expired_session_refused()
    {
        var c = await Client();
        var me = await c.accounts.CreateUserWithEmailAndPassword("lia@example.com", Password);
        // Twenty minutes outlasts the access token but not the session, so the writes below must
        // succeed without a new sign-in.
        backend.clock.Advance(TimeSpan.FromMinutes(20));
        // A save sends its writes side by side; all of them find the token expired and share one renewal.
        var node = c.database.root.Child("users/" + me.userId);
        // If each call renewed for itself, they could spend the same single-use refresh token
        // several times, and the later ones would be refused.
        await Task.WhenAll(node.Child("kills").SetValue(1), node.Child("xp").SetValue(2), node.Child("deaths").SetValue(3),
            node.Child("username").SetValue("Lia"), c.accounts.UpdateDisplayName("Lia"));
        Assert.Equal(["deaths", "kills", "username", "xp"], (await node.GetValue()).children.Select(x => x.key));

        // Now the session has run out too, so renewing fails and the write ends in 61.
        backend.clock.Advance(TimeSpan.FromDays(31));
        Assert.Equal(61, await Code(() => c.database.SetValue($"users/{me.userId}/kills", 2)));
        // The refusal also signs the client out, so the game does not go on showing a player whose
        // writes cannot succeed.
        Assert.Null(c.accounts.currentUser);
        await c.accounts.SignInWithEmailAndPassword("lia@example.com", Password);
        // Still 1: the refused write of 2 was not stored, and the data outlived the session.
        Assert.Equal(1L, (await c.database.GetValue($"users/{me.userId}/kills")).value);
    }

    [SkippableFact]
    public async Task Achievements_keep_their_highest_progress()
    {
        var c = await Client();
        // Unlike asking for a code, reporting before Authenticate is an error, with its own code
        // 64.
        Assert.Equal(64, await Code(() => c.gameServices.ReportProgress("fase5", 100)));
        Assert.True(await c.gameServices.Authenticate());
        await c.gameServices.ReportProgress("fase10", 50);
        await c.gameServices.ReportProgress("fase5", 100);
        await c.gameServices.ReportProgress("fase5", 20);
        // The lower report for fase10 comes an hour later and must still be accepted without a new
        // Authenticate, yet change nothing.
        backend.clock.Advance(TimeSpan.FromHours(1));
        await c.gameServices.ReportProgress("fase10", 40);
        // The highest report wins: 50 then 40 stays 50, and 100 then 20 stays 100. Only the one at
        // 100 is unlocked.
        Assert.Equal([new AchievementState("fase10", 50, false), new AchievementState("fase5", 100, true)], await c.gameServices.ListAchievements());
    }
}

public sealed class EmbeddedServiceContract : ServiceContract
{
    /// <summary>
    /// The type argument is needed because a Task of EmbeddedBackend is not a Task of Backend.
    /// </summary>
    private protected override Task<Backend> Start() => Task.FromResult<Backend>(new EmbeddedBackend());

    /// <summary>
    /// A plain Fact may use backend directly here, since this class leaves skipReason null and
    /// Start has always run.
    /// </summary>
    [Fact]
    public async Task The_database_file_is_in_wal_mode_with_the_accounts_in_it()
    {
        var b = (EmbeddedBackend)backend;
        var c = b.NewClient();
        await c.accounts.CreateUserWithEmailAndPassword("wal@example.com", "long enough");
        // Opens the file over its own connection. WAL mode is recorded in the database file, so a
        // new connection reports it without having set it.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={b.databaseFile}");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
        cmd.CommandText = "SELECT password_hash FROM accounts";
        // Only one account exists, so the first row is its own. The stored text begins with the
        // algorithm and its iteration count, and the password itself is not there.
        Assert.StartsWith("pbkdf2-sha512$1000$", (string)cmd.ExecuteScalar()!);
    }

    [Fact]
    public async Task A_broken_database_file_leaves_the_services_unavailable_and_the_file_as_it_was()
    {
        // Uses a folder of its own and not the backend's, because the file must be broken before
        // the services first open it.
        using var dir = new TempDir();
        using var log = new ServiceLog(dir.Path);
        string file = Path.Combine(dir.Path, OnlineServices.DatabaseFileName);
        byte[] junk = System.Text.Encoding.ASCII.GetBytes(new string('x', 8192));
        File.WriteAllBytes(file, junk);
        var services = OnlineServices.Embedded(dir.Path);
        Assert.Equal(ReadinessStatus.UnavailableStorage, await services.accounts.CheckDependencies());
        Assert.Contains(log.At(LogLevel.Error), l => l.Contains(file));
        // Byte for byte the same: the services must not repair, replace or empty a file they
        // cannot read, as it may hold a player's data.
        Assert.Equal(junk, File.ReadAllBytes(file));
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}

public sealed class SqliteServerContract : ServiceContract
{
    private protected override async Task<Backend> Start() => await ServerBackend.Sqlite();
}

public sealed class PostgresServerContract : ServiceContract
{
    public const string Variable = "GANCHO_TEST_POSTGRES";
    /// <summary>
    /// An empty variable counts as unset, so it leads to a skip and not to a failed connection.
    /// </summary>
    static string? connection => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v ? v : null;

    protected override string? skipReason => connection is null ? $"{Variable} is not set (a PostgreSQL connection string)" : null;

    /// <summary>
    /// The connection cannot be null here, because InitializeAsync calls Start only when skipReason
    /// is null, which means it is set.
    /// </summary>
    private protected override async Task<Backend> Start() => await ServerBackend.Postgres(connection!);
}
