using System.Globalization;
using Gancho.Platform.Services;

namespace Gancho.Server;

/// What the server is started with: where it listens, its storage and its signing key.
public sealed class ServerSettings
{
    public const string PostgresEnvironmentVariable = "GANCHO_SERVER_POSTGRES";
    public const string DataEnvironmentVariable = "GANCHO_SERVER_DATA";

    /// $GANCHO_SERVER_DATA, else "server" in the game's per-user data folder: never the folder `dotnet run`
    /// happens to start in (the project's own).
    public static string DefaultDataFolder =>
        Environment.GetEnvironmentVariable(DataEnvironmentVariable) is { Length: > 0 } dir
            ? Path.GetFullPath(dir)
            : Path.Combine(Gancho.Platform.Storage.DataFolder.Resolve(null), "server");

    public string urls = "http://127.0.0.1:5080";
    public string? sqliteFile;
    public string? postgres;
    public string? keyFile;
    public ServiceOptions service = new();
    /// Set only by tests that start the server as a process; lowers the password hashing cost.
    public int? testPasswordIterations;

    public string sqlitePath => sqliteFile ?? Path.Combine(DefaultDataFolder, "online.db");

    /// The signing key lives beside the SQLite file, or in the default data folder with PostgreSQL.
    public string keyPath => keyFile ?? Path.Combine(postgres is null ? Path.GetDirectoryName(Path.GetFullPath(sqlitePath))! : DefaultDataFolder, "signing.key");

    public const string Usage = """
        usage: Gancho.Server [--urls URL] [--db FILE | --postgres CONNSTRING] [--key-file FILE]
          --urls URL           where to listen (default http://127.0.0.1:5080)
          --db FILE            SQLite database file (default online.db in $GANCHO_SERVER_DATA, else in
                               "server" in the game's data folder, e.g. ~/.local/share/gancho/server)
          --postgres CONNSTR   PostgreSQL connection string (or set GANCHO_SERVER_POSTGRES, which keeps a
                               password out of the process list)
          --key-file FILE      the token signing key, made at the first start (default signing.key beside the
                               database file, or in that same data folder with PostgreSQL)
        """;

    public static ServerSettings? Parse(string[] args, out string? error)
    {
        var s = new ServerSettings { postgres = Environment.GetEnvironmentVariable(PostgresEnvironmentVariable) is { Length: > 0 } pg ? pg : null };
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--urls" when next is not null: s.urls = next; i++; break;
                case "--db" when next is not null: s.sqliteFile = next; i++; break;
                case "--postgres" when next is not null: s.postgres = next; i++; break;
                case "--key-file" when next is not null: s.keyFile = next; i++; break;
                case "--test-password-iterations" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0:
                    s.testPasswordIterations = n; i++; break;
                case "--help" or "-h": error = ""; return null;
                default: error = next is null && a.StartsWith("--", StringComparison.Ordinal) ? $"{a} needs a value" : $"unknown option {a}"; return null;
            }
        }
        if (s.sqliteFile is not null && args.Contains("--postgres")) { error = "--db and --postgres cannot go together"; return null; }
        if (s.sqliteFile is not null) s.postgres = null;
        return s;
    }
}
