using Gancho.Platform.Services;
using Gancho.Server;
using Gancho.Tests.Storage;
using Microsoft.AspNetCore.Builder;
using Npgsql;

namespace Gancho.Tests.Services;

// Where a contract run's services live. Each test gets a fresh one, so sign-in failures of one test never
// throttle another.
abstract class Backend : IAsyncDisposable
{
    public readonly TestClock clock = new();
    protected readonly TempDir dir = new();
    int clients;

    public ServiceOptions Options() => new() { passwordIterations = 1000, clock = clock };

    /// A player's game on its own computer (its own data folder).
    public abstract OnlineServices NewClient();

    protected string ClientFolder()
    {
        string d = dir.File("client" + Interlocked.Increment(ref clients));
        Directory.CreateDirectory(d);
        return d;
    }

    public virtual ValueTask DisposeAsync()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        dir.Dispose();
        return ValueTask.CompletedTask;
    }
}

// Every client shares one online.db, as the players of one computer do; one core keeps one throttle.
sealed class EmbeddedBackend : Backend
{
    readonly ServiceOptions options;
    readonly string shared;

    public EmbeddedBackend()
    {
        options = Options();
        shared = ClientFolder();
    }

    public string databaseFile => Path.Combine(shared, OnlineServices.DatabaseFileName);

    public override OnlineServices NewClient() => OnlineServices.Embedded(shared, options);
}

sealed class ServerBackend : Backend
{
    WebApplication? app;
    NpgsqlDataSource? admin;
    string? schema;
    public Uri url = null!;

    public static async Task<ServerBackend> Sqlite()
    {
        var b = new ServerBackend();
        await b.Start(new ServerSettings { sqliteFile = b.dir.File("server/online.db") });
        return b;
    }

    public static async Task<ServerBackend> Postgres(string connectionString)
    {
        var b = new ServerBackend();
        // A schema of its own per test: the same cluster, nothing left behind.
        b.schema = "t" + Guid.NewGuid().ToString("N");
        b.admin = NpgsqlDataSource.Create(connectionString);
        await using (var cmd = b.admin.CreateCommand($"CREATE SCHEMA {b.schema}")) await cmd.ExecuteNonQueryAsync();
        var cs = new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = b.schema }.ToString();
        await b.Start(new ServerSettings { postgres = cs, keyFile = b.dir.File("server/signing.key") });
        return b;
    }

    async Task Start(ServerSettings settings)
    {
        settings.urls = "http://127.0.0.1:0";
        settings.service = Options();
        app = await GanchoServer.Build(settings);
        await app.StartAsync();
        url = new Uri(app.Urls.First() + "/");
    }

    public override OnlineServices NewClient() => OnlineServices.Remote(url, ClientFolder());

    public override async ValueTask DisposeAsync()
    {
        if (app is not null) await app.DisposeAsync();
        if (admin is not null)
        {
            await using (var cmd = admin.CreateCommand($"DROP SCHEMA {schema} CASCADE")) await cmd.ExecuteNonQueryAsync();
            await admin.DisposeAsync();
        }
        await base.DisposeAsync();
    }
}
