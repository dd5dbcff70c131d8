/*
 * Tests that acknowledged writes outlive the sudden death of the server. Each round starts a
 * server on the same storage, reads the user's data back through a fresh client folder, compares
 * it with the writes acknowledged so far, then kills the process while the writers are busy. The
 * dictionary of acknowledged writes spans the rounds and is compared only while no writer runs.
 */
using System.Collections.Concurrent;
using Gancho.Platform.Services;

namespace Gancho.Bench;

/// The server killed with SIGKILL in the middle of a stream of writes, again and again; after each restart every
/// write it had acknowledged must be there.
static class ServerLoadRestart
{
    const int Writers = 8;

    public static string Run(string storage, string? postgres, int rounds)
    {
        var dir = Directory.CreateTempSubdirectory("gancho-restart-").FullName;
        Action cleanUp = () => { };
        var acknowledged = new ConcurrentDictionary<string, long>();
        int missing = 0;
        string? uid = null;
        var random = new Random(1);
        try
        {
            string? schemaServer = null;
            // One pass more than the kills: with 3 rounds the server starts 4 times, and the last
            // pass only checks.
            for (int round = 0; round <= rounds; round++)
            {
                using var server = postgres is null ? ServerLoad.StartServer(dir, null, out _) : StartOnPostgres(dir, postgres, ref schemaServer, ref cleanUp);
                Directory.CreateDirectory(Path.Combine(dir, "client" + round));
                var client = OnlineServices.Remote(server.url, Path.Combine(dir, "client" + round));
                // The account is made once, so later sign-ins also need it to have survived the
                // kill.
                if (uid is null) uid = client.accounts.CreateUserWithEmailAndPassword("restart@example.com", "restart password").GetAwaiter().GetResult().userId;
                else client.accounts.SignInWithEmailAndPassword("restart@example.com", "restart password").GetAwaiter().GetResult();

                var stored = client.database.GetValue("users/" + uid).GetAwaiter().GetResult();
                // An absent key and a wrong value both count, at each check that finds them.
                foreach (var (key, value) in acknowledged)
                    if (stored.Child(key).value is not long v || v != value) missing++;
                if (round == rounds) break;

                using var stop = new CancellationTokenSource();
                var writers = Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
                {
                    for (long i = 0; !stop.IsCancellationRequested; i++)
                    {
                        // Round, writer and index make the key unique, so no write replaces an
                        // earlier one.
                        string key = $"r{round}w{w}n{i}";
                        try { await client.database.SetValue($"users/{uid}/{key}", i); }
                        catch (ServiceException) { return; }
                        // Reached only after the server has answered; a write cut off by the kill
                        // is not expected back.
                        acknowledged[key] = i;
                    }
                })).ToArray();
                Thread.Sleep(100 + random.Next(400));
                // The kill precedes the stop signal so that it lands among running writes. Waiting
                // for the writers then keeps them from adding entries during the next check.
                server.Kill();
                stop.Cancel();
                Task.WaitAll(writers);
            }
            return $"{storage}: {rounds} SIGKILLs mid-write, {acknowledged.Count} acknowledged writes, {missing} missing after restarts";
        }
        finally
        {
            cleanUp();
            Directory.Delete(dir, recursive: true);
        }
    }

    // The first start makes the schema; later starts reuse it through the same connection string.
    static ServerLoadProcess StartOnPostgres(string dir, string postgres, ref string? connection, ref Action cleanUp)
    {
        if (connection is null)
        {
            string schema = "restart" + Guid.NewGuid().ToString("N");
            using (var admin = Npgsql.NpgsqlDataSource.Create(postgres))
            using (var cmd = admin.CreateCommand($"CREATE SCHEMA {schema}")) cmd.ExecuteNonQuery();
            // Set only once the schema exists, so a failed creation leaves nothing to drop.
            cleanUp = () =>
            {
                using var admin = Npgsql.NpgsqlDataSource.Create(postgres);
                using var cmd = admin.CreateCommand($"DROP SCHEMA {schema} CASCADE");
                cmd.ExecuteNonQuery();
            };
            connection = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
        }
        return new ServerLoadProcess(new Dictionary<string, string> { ["GANCHO_SERVER_POSTGRES"] = connection }, "--key-file", Path.Combine(dir, "signing.key"));
    }
}
