/*
 * Starts a server on temporary storage and drives it with many client objects at once, counting
 * requests, latencies and errors; another mode hands the work to the restart rounds instead. Run
 * silences the console and passes the real writer down to Measure, which reads the options and
 * calls Load once per storage. Load creates the accounts, lets each player loop until the
 * deadline, prints the percentiles and returns its error count, which becomes the exit code.
 * Storage made by StartServer is removed through the cleanup action it hands back, after the
 * server is disposed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Gancho.Platform.Services;
using Npgsql;

namespace Gancho.Bench;

/// The companion server under load and under SIGKILL, on SQLite and on PostgreSQL (when GANCHO_TEST_POSTGRES or
/// --postgres names a cluster). `dotnet run -c Release --project bench -- --server-load [--seconds N] [--players N]`
/// and `... -- --server-restart [--rounds N]`.
static class ServerLoad
{
    public static int Run(string[] args)
    {
        // The clients' own log lines (one "connected" per player) would bury the figures.
        var console = Console.Out;
        Console.SetOut(TextWriter.Null);
        Console.SetError(TextWriter.Null);
        try { return Measure(args, console); }
        finally { Console.SetOut(console); }
    }

    /// <summary>
    /// The parameter named Console hides System.Console, so the WriteLine calls in here reach the
    /// saved writer while the static one is muted. Load does the same.
    /// </summary>
    static int Measure(string[] args, TextWriter Console)
    {
        // The option wins over the environment variable; with neither, pg is null and the
        // PostgreSQL runs are left out.
        string? pg = Arg(args, "--postgres") ?? Environment.GetEnvironmentVariable("GANCHO_TEST_POSTGRES");
        if (args.Contains("--server-restart"))
        {
            int rounds = int.Parse(Arg(args, "--rounds") ?? "50");
            Console.WriteLine(ServerLoadRestart.Run("SQLite", null, rounds));
            if (pg is not null) Console.WriteLine(ServerLoadRestart.Run("PostgreSQL", pg, rounds));
            return 0;
        }
        int seconds = int.Parse(Arg(args, "--seconds") ?? "30");
        int players = int.Parse(Arg(args, "--players") ?? "200");
        Console.WriteLine($"{players} players for {seconds} s each run: sign in, save the four statistics, read the scoreboard, again");
        // What one sign-in costs before any load: the password hash alone, on one core.
        Gancho.Platform.Services.PasswordHasher.Hash("warm up", 1000);
        var hash = Stopwatch.StartNew();
        // Five hashes are timed and the total divided by five: 500 ms in all prints as 100 ms. The
        // untimed hash before them keeps first-call costs out.
        for (int i = 0; i < 5; i++) Gancho.Platform.Services.PasswordHasher.Hash("load password", Gancho.Platform.Services.PasswordHasher.DefaultIterations);
        Console.WriteLine($"{Environment.ProcessorCount} cores; one password hash ({Gancho.Platform.Services.PasswordHasher.DefaultIterations} iterations) {hash.Elapsed.TotalMilliseconds / 5:F0} ms");
        Console.WriteLine("storage     operation     requests   per s    median ms   p99 ms   errors");
        int errors = Load(Console, "SQLite", null, players, seconds);
        if (pg is not null) errors += Load(Console, "PostgreSQL", pg, players, seconds);
        else Console.WriteLine("PostgreSQL  skipped: set GANCHO_TEST_POSTGRES or --postgres");
        return errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// Gives the argument right after the name, or null when the name is absent or comes last, so
    /// callers can fall back with ??.
    /// </summary>
    static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// A server on its own storage, started for one run and removed after it.
    public static ServerLoadProcess StartServer(string dir, string? postgres, out Action cleanUp, string db = "online.db")
    {
        if (postgres is null)
        {
            // Nothing to undo here: the database file lies in dir, which the caller deletes.
            cleanUp = () => { };
            return new ServerLoadProcess(null, "--db", Path.Combine(dir, db));
        }
        // A fresh schema per start keeps runs on the same cluster apart. The letters in front and
        // the 32 hex digits make a name that needs no quoting in the SQL below.
        string schema = "bench" + Guid.NewGuid().ToString("N");
        using (var admin = NpgsqlDataSource.Create(postgres))
        using (var cmd = admin.CreateCommand($"CREATE SCHEMA {schema}")) cmd.ExecuteNonQuery();
        // Opens its own connection, since the one that created the schema is closed by then.
        // CASCADE takes the tables inside along.
        cleanUp = () =>
        {
            using var admin = NpgsqlDataSource.Create(postgres);
            using var cmd = admin.CreateCommand($"DROP SCHEMA {schema} CASCADE");
            cmd.ExecuteNonQuery();
        };
        // The search path makes table names without a schema resolve to this run's own.
        var cs = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 100 }.ToString();
        // Through the environment, so a password never shows in the process list.
        return new ServerLoadProcess(new Dictionary<string, string> { ["GANCHO_SERVER_POSTGRES"] = cs }, "--key-file", Path.Combine(dir, "signing.key"));
    }

    static int Load(TextWriter Console, string storage, string? postgres, int players, int seconds)
    {
        var dir = Directory.CreateTempSubdirectory("gancho-load-").FullName;
        // A do-nothing default lets the finally block call it even if StartServer throws before
        // setting it. Once set, it holds even if the server then fails to start.
        Action cleanUp = () => { };
        try
        {
            using var server = StartServer(dir, postgres, out cleanUp);
            var clients = new OnlineServices[players];
            var emails = new string[players];
            // Accounts are made before the clock starts; the shipped password hashing is used throughout.
            Parallel.For(0, players, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
            {
                string folder = Path.Combine(dir, "p" + i);
                Directory.CreateDirectory(folder);
                clients[i] = OnlineServices.Remote(server.url, folder);
                emails[i] = $"player{i}@example.com";
                // Blocks on purpose: Parallel.For does not await an async body, and the accounts
                // must exist before the load begins.
                clients[i].accounts.CreateUserWithEmailAndPassword(emails[i], "load password " + i).GetAwaiter().GetResult();
                clients[i].accounts.SignOut();
            });

            var times = new ConcurrentDictionary<string, ConcurrentBag<double>>();
            int errors = 0;
            var firstErrors = new ConcurrentQueue<string>();
            var end = Stopwatch.StartNew();
            // Runs one operation and files its latency under its name. A ServiceException is
            // counted and leaves no latency; other exceptions end that player's task and surface
            // at WaitAll.
            async Task Timed(string op, Func<Task> request)
            {
                long start = Stopwatch.GetTimestamp();
                try { await request(); }
                catch (ServiceException e)
                {
                    Interlocked.Increment(ref errors);
                    if (firstErrors.Count < 5) firstErrors.Enqueue($"{op}: {e.code} {e.Message}");
                    return;
                }
                times.GetOrAdd(op, _ => new()).Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            var deadline = TimeSpan.FromSeconds(seconds);
            var tasks = Enumerable.Range(0, players).Select(i => Task.Run(async () =>
            {
                var c = clients[i];
                // Seeded by player number, so a player draws the same sequence of values in each
                // run.
                var random = new Random(i);
                // The deadline is tested between operations, so one already under way still
                // finishes.
                while (end.Elapsed < deadline)
                {
                    await Timed("sign in", () => c.accounts.SignInWithEmailAndPassword(emails[i], "load password " + i));
                    // Without a signed-in user there is no path to write to; go back to the
                    // deadline test and sign in again.
                    if (c.accounts.currentUser is not { } me) continue;
                    var node = c.database.root.Child("users/" + me.userId);
                    for (int round = 0; round < 5 && end.Elapsed < deadline; round++)
                    {
                        // The four writes go out together and give one sample, which lasts as long
                        // as the slowest of them.
                        await Timed("save", () => Task.WhenAll(
                            node.Child("username").SetValue("player" + i),
                            node.Child("xp").SetValue(random.Next(0, 100_000)),
                            node.Child("kills").SetValue(random.Next(0, 1000)),
                            node.Child("deaths").SetValue(random.Next(0, 1000))));
                        await Timed("scoreboard", async () =>
                        {
                            var board = await c.database.root.Child("users").OrderByChild("kills").GetValue();
                            // Thrown inside the timed request, so an empty board counts as an
                            // error rather than as a fast read.
                            if (board.childrenCount == 0) throw new ServiceException(0, "an empty scoreboard");
                        });
                    }
                    c.accounts.SignOut();
                }
            })).ToArray();
            Task.WaitAll(tasks);
            // Rates use the time really taken, which runs past the requested seconds while the
            // last operations finish.
            double elapsed = end.Elapsed.TotalSeconds;

            // A save is four requests side by side; the others one each.
            long requests = 0;
            foreach (var op in new[] { "sign in", "save", "scoreboard" })
            {
                // An operation that never succeeded has no bag and gets no row.
                if (!times.TryGetValue(op, out var bag)) continue;
                var sorted = bag.Order().ToArray();
                // Weight turns samples into requests: 100 saves in 10 s print as 400 requests, 40
                // per second. The percentiles stay per save; with 200 samples they read
                // sorted[100] and sorted[198].
                int weight = op == "save" ? 4 : 1;
                requests += sorted.Length * weight;
                Console.WriteLine($"{storage,-11} {op,-12} {sorted.Length * weight,9} {sorted.Length * weight / elapsed,8:F0} {sorted[sorted.Length / 2],11:F1} {sorted[(int)(sorted.Length * 0.99)],8:F1}");
            }
            // Latencies of all operations merged, a save counting once here though it adds four to
            // requests.
            var all = times.Values.SelectMany(b => b).Order().ToArray();
            Console.WriteLine($"{storage,-11} {"all",-12} {requests,9} {requests / elapsed,8:F0} {all[all.Length / 2],11:F1} {all[(int)(all.Length * 0.99)],8:F1} {errors,8}");
            foreach (var e in firstErrors) Console.WriteLine($"  error: {e}");
            return errors;
        }
        finally
        {
            // The server is already disposed here, as its using ends with the try block, so its
            // storage can go.
            cleanUp();
            Directory.Delete(dir, recursive: true);
        }
    }
}
