using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Gancho.Platform.Services;

/// The services' tables on SQLite or PostgreSQL: the same SQL on both (every value a parameter), the schema
/// created and migrated when the store opens.
public sealed class SqlStore : IDisposable
{
    public enum Dialect { Sqlite, Postgres }

    readonly Func<CancellationToken, Task<DbConnection>> open;
    public readonly Dialect dialect;
    // SQLite has one writer at a time and each commit waits for the disk. Its writes therefore go through one
    // queue: whatever is waiting is run in one transaction, each piece in its own savepoint, and acknowledged
    // only after that transaction is on the disk. PostgreSQL takes row locks and groups commits itself.
    readonly Channel<PendingWrite>? writes;
    readonly Task? writer;

    SqlStore(Dialect dialect, Func<CancellationToken, Task<DbConnection>> open)
    {
        this.dialect = dialect;
        this.open = open;
        if (dialect == Dialect.Sqlite)
        {
            writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
            writer = Task.Run(WriteLoop);
        }
    }

    /// A SQLite file in WAL mode with full synchronous commits: an acknowledged write survives a crash.
    public static async Task<SqlStore> OpenSqlite(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        string cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        var store = new SqlStore(Dialect.Sqlite, async token =>
        {
            var c = new SqliteConnection(cs);
            await c.OpenAsync(token);
            // Per connection: synchronous and the busy wait are not kept in the file.
            using var pragma = c.CreateCommand();
            pragma.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON;";
            await pragma.ExecuteNonQueryAsync(token);
            return c;
        });
        await using (var c = await store.open(default))
        {
            using var wal = c.CreateCommand();
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            var mode = (string?)await wal.ExecuteScalarAsync();
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new IOException($"{file} cannot be put in WAL mode (it is in {mode} mode)");
        }
        await store.Migrate();
        return store;
    }

    public static async Task<SqlStore> OpenPostgres(Func<CancellationToken, Task<DbConnection>> open)
    {
        var store = new SqlStore(Dialect.Postgres, open);
        await store.Migrate();
        return store;
    }

    // Each entry moves the schema one version on; never edit a shipped entry, add one.
    static readonly string[][] migrations =
    [
        [
            """
            CREATE TABLE accounts (user_id TEXT PRIMARY KEY, email TEXT UNIQUE, display_name TEXT NOT NULL,
              password_hash TEXT, player_id TEXT UNIQUE, created_ms BIGINT NOT NULL)
            """,
            "CREATE TABLE sessions (token_hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, expires_ms BIGINT NOT NULL)",
            "CREATE INDEX sessions_user ON sessions (user_id)",
            "CREATE TABLE players (player_id TEXT PRIMARY KEY, name TEXT NOT NULL, secret_hash TEXT, created_ms BIGINT NOT NULL)",
            "CREATE TABLE auth_codes (code_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL, expires_ms BIGINT NOT NULL, used BIGINT NOT NULL)",
            """
            CREATE TABLE tree (uid TEXT NOT NULL, path TEXT NOT NULL, text_value TEXT, int_value BIGINT,
              PRIMARY KEY (uid, path))
            """,
            """
            CREATE TABLE achievements (player_id TEXT NOT NULL, achievement_id TEXT NOT NULL,
              percent DOUBLE PRECISION NOT NULL, unlocked_ms BIGINT, PRIMARY KEY (player_id, achievement_id))
            """,
        ],
    ];

    public static int schemaVersion => migrations.Length;

    async Task Migrate()
    {
        await using var c = await open(default);
        // Two servers starting on one PostgreSQL database at once take turns; SQLite's file has one server.
        if (dialect == Dialect.Postgres) await Exec(c, null, "SELECT pg_advisory_lock(7415001)");
        try
        {
            await Exec(c, null, "CREATE TABLE IF NOT EXISTS schema_meta (name TEXT PRIMARY KEY, value BIGINT NOT NULL)");
            long version = await Scalar<long?>(c, null, "SELECT value FROM schema_meta WHERE name = 'version'") ?? 0;
            if (version > migrations.Length)
                throw new InvalidDataException($"the database has schema version {version}, newer than this program's {migrations.Length}");
            for (long v = version; v < migrations.Length; v++)
            {
                await using var tx = await c.BeginTransactionAsync();
                foreach (var sql in migrations[v]) await Exec(c, tx, sql);
                await Exec(c, tx, "INSERT INTO schema_meta (name, value) VALUES ('version', @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
                    ("v", v + 1));
                await tx.CommitAsync();
            }
        }
        finally
        {
            if (dialect == Dialect.Postgres) await Exec(c, null, "SELECT pg_advisory_unlock(7415001)");
        }
    }

    /// Reads only; anything that writes goes through InTransaction.
    public async Task<T> Run<T>(Func<DbConnection, Task<T>> work)
    {
        await using var c = await open(default);
        return await work(c);
    }

    /// One transaction (on SQLite, a savepoint in the next grouped commit).
    public async Task<T> InTransaction<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        if (writes is not null)
        {
            var pending = new PendingWrite<T>(work);
            if (!writes.Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(SqlStore));
            return await pending.done.Task;
        }
        await using var c = await open(default);
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted);
        T result = await work(c, tx);
        await tx.CommitAsync();
        return result;
    }

    /// Lets the queued writes finish, then closes the writer's connection.
    public void Dispose() => writes?.Writer.TryComplete();

    /// Dispose, then waits up to `wait` for what was queued to reach the disk; false if it did not in time.
    public bool Close(TimeSpan wait)
    {
        Dispose();
        return writer is null || writer.Wait(wait);
    }

    const int MaxBatch = 256;

    async Task WriteLoop()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        DbConnection? c = null;
        while (await writes!.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && writes.Reader.TryRead(out var w)) batch.Add(w);
            try
            {
                c ??= await open(default);
                await using var tx = await c.BeginTransactionAsync();
                foreach (var w in batch)
                {
                    await tx.SaveAsync("w");
                    try
                    {
                        await w.Run(c, tx);
                        await tx.ReleaseAsync("w");
                    }
                    catch (Exception e)
                    {
                        // Undoes this piece only; if even that fails, the whole batch fails below.
                        await tx.RollbackAsync("w");
                        await tx.ReleaseAsync("w");
                        w.error = e;
                    }
                }
                await tx.CommitAsync();
                foreach (var w in batch) w.Finish(null);
            }
            catch (Exception e)
            {
                // Nothing of the batch was committed: every piece fails, and the connection starts afresh.
                foreach (var w in batch) w.Finish(e);
                if (c is not null) await c.DisposeAsync();
                c = null;
            }
        }
        if (c is not null) await c.DisposeAsync();
    }

    abstract class PendingWrite
    {
        public Exception? error;
        public abstract Task Run(DbConnection c, DbTransaction tx);
        public abstract void Finish(Exception? batchError);
    }

    sealed class PendingWrite<T>(Func<DbConnection, DbTransaction, Task<T>> work) : PendingWrite
    {
        public readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T? result;

        public override async Task Run(DbConnection c, DbTransaction tx) => result = await work(c, tx);

        public override void Finish(Exception? batchError)
        {
            if ((batchError ?? error) is { } e) done.TrySetException(e);
            else done.TrySetResult(result!);
        }
    }

    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object? value)[] values)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in values)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] values)
    {
        await using var cmd = Command(c, tx, sql, values);
        return await cmd.ExecuteNonQueryAsync();
    }

    public static async Task<T?> Scalar<T>(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] values)
    {
        await using var cmd = Command(c, tx, sql, values);
        object? v = await cmd.ExecuteScalarAsync();
        if (v is null or DBNull) return default;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(v, target, CultureInfo.InvariantCulture);
    }

    public static async Task<List<object?[]>> Rows(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] values)
    {
        await using var cmd = Command(c, tx, sql, values);
        await using var reader = await cmd.ExecuteReaderAsync();
        var rows = new List<object?[]>();
        while (await reader.ReadAsync())
        {
            var row = new object?[reader.FieldCount];
            for (int i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }
}
