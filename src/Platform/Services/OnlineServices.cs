using Gancho.Platform.Storage;

namespace Gancho.Platform.Services;

/// The three online services of a run: embedded in online.db in the data folder, or at a companion server
/// when an address is set (the --server option, else the settings key below).
public sealed class OnlineServices
{
    /// Settings-store key of the companion server's address; empty or absent means the embedded services.
    public const string ServerSettingKey = "onlineServer";
    public const string DatabaseFileName = "online.db";

    /// The run's services, set by the executable before the first scene loads.
    public static OnlineServices? current;

    readonly IServiceTransport? transport;
    readonly string? fixedStatus;

    /// Services of the caller's own making (a test's stand-ins), with a status that does not change.
    public OnlineServices(IAccountService accounts, ICloudDatabase database, IGameServicesClient gameServices, string status)
    {
        this.accounts = accounts;
        this.database = database;
        this.gameServices = gameServices;
        fixedStatus = status;
    }

    OnlineServices(IServiceTransport transport, Uri? server, string dataDir)
    {
        this.transport = transport;
        this.server = server;
        var accountService = new AccountService(transport);
        accounts = accountService;
        database = new CloudDatabase(transport, accountService);
        // Only a server can be out of reach; the embedded store keeps every report at once.
        gameServices = new GameServicesClient(transport, LocalPlayerName(), server is null ? null : new AchievementOutbox(dataDir));
    }

    public readonly IAccountService accounts;
    public readonly ICloudDatabase database;
    public readonly IGameServicesClient gameServices;
    /// The companion server, or null for the embedded services.
    public readonly Uri? server;

    /// At the end of the program: writes already accepted by the embedded store reach the disk first.
    public void Close() => transport?.Close(TimeSpan.FromSeconds(5));

    /// Where the services are and whether they answer, in words a menu can show.
    public string status => transport?.status ?? fixedStatus!;

    public static OnlineServices Embedded(string dataDir, ServiceOptions? options = null) =>
        new(new LocalTransport(Path.Combine(dataDir, DatabaseFileName), options ?? new ServiceOptions()), null, dataDir);

    public static OnlineServices Remote(Uri server, string dataDir) => new(new HttpTransport(server, dataDir), server, dataDir);

    /// The companion server if an address is given, else the embedded services.
    public static OnlineServices Open(string dataDir, string? serverAddress)
    {
        if (string.IsNullOrWhiteSpace(serverAddress)) return Embedded(dataDir);
        if (!TryParseServer(serverAddress, out var uri))
        {
            Log.Error($"The online server address \"{serverAddress}\" is not an http:// or https:// address; using the services on this computer");
            return Embedded(dataDir);
        }
        Log.Info($"Online services at the server {uri}");
        return Remote(uri, dataDir);
    }

    public static bool TryParseServer(string address, out Uri uri)
    {
        string text = address.Trim();
        if (!text.EndsWith('/')) text += "/";
        return Uri.TryCreate(text, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment);
    }

    /// The game-services player of this computer is the person logged in to it.
    static string LocalPlayerName()
    {
        try { return Environment.UserName; }
        catch (InvalidOperationException) { return "Player"; }
    }
}
