/*
 * Runs the services on a real SQLite file in a temporary folder, to check what reaches the disk
 * and what callers are told. The first two tests drive ServiceCore on a SqlStore; the last goes
 * through OnlineServices, so that Close is covered too. Each test ends with ClearAllPools, because
 * pooled connections would otherwise keep the database file open.
 */
using Gancho.Platform.Services;
using Gancho.Tests.Storage;
using Xunit;

namespace Gancho.Tests.Services;

// SQLite's writes are grouped into shared transactions; a piece that fails must not take the others with it.
public sealed class SqliteStoreTests
{
    [Fact]
    public async Task Writes_grouped_in_one_commit_fail_and_succeed_each_on_their_own()
    {
        using var dir = new TempDir();
        using var store = await SqlStore.OpenSqlite(dir.File("o.db"));
        var core = new ServiceCore(store, new TokenSigner(new byte[32]), new ServiceOptions { passwordIterations = 1000 });
        var me = await core.Register("eva@example.com", "long enough");

        var writes = Enumerable.Range(0, 40).Select(i => core.Set(me.accessToken, $"users/{me.account.userId}/n{i}", (long)i));
        var badCodes = Enumerable.Range(0, 9).Select(i => Code(() => core.SignInWithCode("made-up-" + i, "here")));
        var sameAddress = Enumerable.Range(0, 8).Select(_ => Code(() => core.Register("zoe@example.com", "long enough")));
        await Task.WhenAll(writes);
        Assert.All(await Task.WhenAll(badCodes), c => Assert.Equal(17, c));
        // Which of the eight registrations wins is not fixed, so the codes are sorted: one success
        // (0), then seven refusals with code 8.
        Assert.Equal([0, 8, 8, 8, 8, 8, 8, 8], (await Task.WhenAll(sameAddress)).Order());

        var node = await core.Get(me.accessToken, $"users/{me.account.userId}");
        Assert.Equal(40, node.childrenCount);
        Assert.Equal(39L, node.Child("n39").value);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    [Fact]
    public async Task Reopening_keeps_the_data_and_a_newer_schema_is_refused_untouched()
    {
        using var dir = new TempDir();
        string file = dir.File("o.db");
        using (var store = await SqlStore.OpenSqlite(file))
            await new ServiceCore(store, new TokenSigner(new byte[32]), new ServiceOptions { passwordIterations = 1000 }).Register("ivo@example.com", "long enough");
        using (var again = await SqlStore.OpenSqlite(file))
        {
            var core = new ServiceCore(again, new TokenSigner(new byte[32]), new ServiceOptions());
            // The account was registered before the first store was disposed; a different password
            // must be answered with code 12.
            Assert.Equal(12, await Code(() => core.SignIn("ivo@example.com", "wrong one", "here")));
            // Raises the stored version through the store's own transaction, so the next open
            // meets a schema number above its own.
            await again.InTransaction((c, tx) => SqlStore.Exec(c, tx, "UPDATE schema_meta SET value = 99"));
        }
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => SqlStore.OpenSqlite(file));
        Assert.Contains("schema version 99", e.Message);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    [Fact]
    public async Task Closing_lets_every_request_already_made_reach_the_disk()
    {
        using var dir = new TempDir();
        var options = new ServiceOptions { passwordIterations = 1000 };
        var services = OnlineServices.Embedded(dir.Path, options);
        var me = await services.accounts.CreateUserWithEmailAndPassword("ada@example.com", "long enough");
        // ToArray makes all fifty calls now; a lazy query would make them only in the assertion,
        // after Close.
        var writes = Enumerable.Range(0, 50).Select(i => services.database.SetValue($"users/{me.userId}/n{i}", i)).ToArray();
        var refused = services.database.SetValue($"users/{me.userId}/xp", 1L << 40);
        services.Close();
        // Nothing is awaited here: Close itself must not return before these tasks are finished.
        Assert.All(writes, w => Assert.True(w.IsCompletedSuccessfully));
        Assert.True(refused.IsFaulted);

        var again = OnlineServices.Embedded(dir.Path, options);
        await again.accounts.SignInWithEmailAndPassword("ada@example.com", "long enough");
        Assert.Equal(50, (await again.database.GetValue("users/" + me.userId)).childrenCount);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// Turns a request into a number: 0 when it succeeds, the service's code when it is refused.
    /// Other exceptions pass through and fail the test.
    /// </summary>
    static async Task<int> Code(Func<Task> request)
    {
        try { await request(); return 0; }
        catch (ServiceException e) { return e.code; }
    }
}
