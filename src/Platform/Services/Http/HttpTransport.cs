/*
 * Carries the service calls to a companion server as JSON over HTTP. Nearly every public call
 * builds a relative address and a body, passes them to Send, and turns the answer into the
 * program's own types. Send maps failures to ServiceException and tells Reachable whether the
 * server answered, which drives the log and the status text. Player sign-ins run one at a time and
 * use the identity stored in the data folder, registering a new player when there is none or the
 * server refuses it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Services;

/// The services at a companion server. A server that cannot be reached is a failure without a service code,
/// logged once per change and shown in `status`; the game goes on offline.
internal sealed class HttpTransport : IServiceTransport
{
    readonly HttpClient http;
    readonly Uri server;
    readonly PlayerIdentity identity;
    /// <summary>
    /// Swapped atomically in Reachable. Starting at -1 makes the first outcome, good or bad, count
    /// as a change and be logged.
    /// </summary>
    int reachable = -1; // -1 unknown, 0 no, 1 yes

    public HttpTransport(Uri server, string dataDir, HttpMessageHandler? handler = null)
    {
        this.server = server;
        // The 5 seconds limit only the connecting, and only with the default handler; the 15
        // seconds cover the whole request. When they run out HttpClient throws
        // TaskCanceledException, which Send treats as an unreachable server.
        http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) }) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(15) };
        identity = new PlayerIdentity(dataDir, server);
        if (server.Scheme == Uri.UriSchemeHttp && !server.IsLoopback)
            Log.Warning($"The online server {server} is reached over plain http: passwords cross the network unencrypted; use https");
    }

    /// <summary>
    /// Written only by Check, and shown in status only while the server is reachable, so going
    /// offline hides it without clearing it.
    /// </summary>
    volatile bool foreign;

    public string status => reachable switch
    {
        1 when foreign => $"The server {server} is not a Gancho server of this version",
        1 => $"Connected to the server {server}",
        0 => $"Cannot reach the server {server}; playing offline",
        _ => $"Server {server}",
    };

    // What the server received is the server's to keep; nothing is queued on this side.
    public void Close(TimeSpan wait) { }

    /// <summary>
    /// Tells three outcomes apart: a matching server, one that answers but does not match, and no
    /// contact. A failure with a service code, such as TooManyRequests, is not caught here and goes
    /// to the caller.
    /// </summary>
    public async Task<ReadinessStatus> Check()
    {
        try
        {
            var health = await Send<HealthBody>(HttpMethod.Get, "v1/health", null, null);
            foreign = health is null || health.service != Wire.Service || health.version != Wire.Version;
            if (foreign)
            {
                Log.Error($"The server {server} is not a Gancho server of version {Wire.Version}");
                return ReadinessStatus.UnavailableInvalid;
            }
            return ReadinessStatus.Available;
        }
        catch (ServiceException e) when (e.code == ServiceErrorCode.None)
        {
            // Send throws code None both when there was no contact and when the answer was
            // unusable; the reachable field tells which. At 0 nothing answered. Otherwise
            // something did, for example with a 404 and no readable error body, so it is taken for
            // a foreign server.
            if (reachable == 0) return ReadinessStatus.UnavailableUnreachable;
            foreign = true;
            Log.Error(e.Message);
            return ReadinessStatus.UnavailableInvalid;
        }
    }

    public async Task<Session> Register(string email, string password) =>
        ToSession(await Send<SessionBody>(HttpMethod.Post, "v1/accounts/register", null, new CredentialsBody(email, password)));

    public async Task<Session> SignIn(string email, string password) =>
        ToSession(await Send<SessionBody>(HttpMethod.Post, "v1/accounts/signin", null, new CredentialsBody(email, password)));

    public async Task<Session> Refresh(string refreshToken) =>
        ToSession(await Send<SessionBody>(HttpMethod.Post, "v1/accounts/refresh", null, new RefreshBody(refreshToken)));

    public Task SignOut(string refreshToken) => Send<JsonElement?>(HttpMethod.Post, "v1/accounts/signout", null, new RefreshBody(refreshToken));

    public async Task<Account> UpdateDisplayName(string accessToken, string displayName)
    {
        var a = await Send<AccountBody>(HttpMethod.Post, "v1/accounts/profile", accessToken, new ProfileBody(displayName));
        return new Account(a.userId, a.email, a.displayName);
    }

    public async Task<Session> SignInWithCode(string code) =>
        ToSession(await Send<SessionBody>(HttpMethod.Post, "v1/accounts/credential", null, new CodeBody(code)));

    public Task Set(string accessToken, string path, object value) =>
        Send<JsonElement?>(HttpMethod.Put, DbUrl(path, null), accessToken, new ValueBody(JsonSerializer.SerializeToElement(value, Wire.json)));

    public async Task<DataSnapshot> Get(string accessToken, string path, string? orderBy) =>
        Wire.ReadSnapshot(await Send<JsonElement>(HttpMethod.Get, DbUrl(path, orderBy), accessToken, null));

    // One at a time, off the caller's thread: two sign-ins at the first start (both sign-in behaviours run
    // theirs) must register one player, not two.
    readonly SemaphoreSlim authenticating = new(1, 1);

    public Task<PlayerSession> AuthenticatePlayer(string localName) => Task.Run(async () =>
    {
        await authenticating.WaitAsync();
        try { return await AuthenticateAs(localName); }
        finally { authenticating.Release(); }
    });

    async Task<PlayerSession> AuthenticateAs(string localName)
    {
        var known = identity.Load();
        if (known is not null)
        {
            // Only PlayerNotAuthenticated leads on to a new registration. Other failures, such as
            // being offline, leave this method with the stored identity untouched, so a lost
            // connection does not replace the player.
            try { return ToPlayer(await Send<PlayerSessionBody>(HttpMethod.Post, "v1/games/authenticate", null, new PlayerAuthBody(known.playerId, known.secret))); }
            catch (ServiceException e) when (e.code == ServiceErrorCode.PlayerNotAuthenticated)
            {
                Log.Warning($"The server {server} no longer knows this computer's player; registering it again");
            }
        }
        var made = await Send<PlayerRegistrationBody>(HttpMethod.Post, "v1/games/players", null, new PlayerNameBody(localName));
        // Saved before signing in: if the next request fails, a later attempt loads this player
        // instead of registering another.
        identity.Save(new PlayerRegistration(made.playerId, made.secret));
        return ToPlayer(await Send<PlayerSessionBody>(HttpMethod.Post, "v1/games/authenticate", null, new PlayerAuthBody(made.playerId, made.secret)));
    }

    public async Task<string> ServerAuthCode(string playerToken) =>
        (await Send<CodeBody>(HttpMethod.Post, "v1/games/code", playerToken, null)).code ?? "";

    public Task ReportAchievement(string playerToken, string achievementId, double percent) =>
        Send<JsonElement?>(HttpMethod.Put, "v1/games/achievements/" + Uri.EscapeDataString(achievementId), playerToken, new ProgressBody(percent));

    public async Task<IReadOnlyList<AchievementState>> ListAchievements(string playerToken) =>
        [.. (await Send<List<AchievementBody>>(HttpMethod.Get, "v1/games/achievements", playerToken, null)).Select(a => new AchievementState(a.id, a.percent, a.unlocked))];

    static string DbUrl(string path, string? orderBy)
    {
        // No leading slash, so the address is resolved relative to the server's base address.
        // Segments are escaped one by one, which keeps the separators: "users/a b" ordered by "xp"
        // becomes "v1/db/users/a%20b?orderBy=xp".
        var url = new StringBuilder("v1/db");
        foreach (var s in path.Split('/', StringSplitOptions.RemoveEmptyEntries)) url.Append('/').Append(Uri.EscapeDataString(s));
        if (orderBy is not null) url.Append("?orderBy=").Append(Uri.EscapeDataString(orderBy));
        return url.ToString();
    }

    static Session ToSession(SessionBody s) => new(new Account(s.userId, s.email, s.displayName), s.accessToken, s.refreshToken);
    static PlayerSession ToPlayer(PlayerSessionBody p) => new(p.playerId, p.name, p.token);

    /// <summary>
    /// Returns the decoded body of a successful answer; failures of the connection, the status or
    /// the decoding become a ServiceException. Code None marks those for which the server gave no
    /// service code.
    /// </summary>
    async Task<T> Send<T>(HttpMethod method, string url, string? bearer, object? body)
    {
        using var request = new HttpRequestMessage(method, url);
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: Wire.json);
        HttpResponseMessage response;
        // SendAsync reads the whole body before it returns, so a connection lost halfway through
        // the answer is caught here too.
        try { response = await http.SendAsync(request); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            Reachable(false, e.Message);
            throw new ServiceException(ServiceErrorCode.None, $"Cannot reach the server {server}: {e.Message}", e);
        }
        using (response)
        {
            // An error status counts as reachable too, since the server did answer.
            Reachable(true, null);
            if (response.IsSuccessStatusCode)
            {
                // With no body there is nothing to decode. Calls that ignore the result use
                // JsonElement? as T, so they get null here.
                if (response.StatusCode == HttpStatusCode.NoContent) return default!;
                try { return (await response.Content.ReadFromJsonAsync<T>(Wire.json))!; }
                catch (JsonException e) { throw new ServiceException(ServiceErrorCode.None, $"The server {server} sent an answer to {method} {url} ({(int)response.StatusCode}) that cannot be read", e); }
            }
            ErrorBody? error = null;
            // A body that is not a readable ErrorBody, such as a proxy's HTML page, leaves error
            // null, and the status code decides below.
            try { error = await response.Content.ReadFromJsonAsync<ErrorBody>(Wire.json); }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException) { }
            if (error is not null && error.message is not null) throw new ServiceException(error.code, error.message);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
                throw new ServiceException(ServiceErrorCode.TooManyRequests, "Too many requests; try again in a few minutes");
            throw new ServiceException(ServiceErrorCode.None, $"The server {server} answered {(int)response.StatusCode} {response.ReasonPhrase}");
        }
    }

    void Reachable(bool yes, string? why)
    {
        int now = yes ? 1 : 0;
        // Exchange returns the previous state, so repeats stay silent: -1 to 0 logs, 0 to 0 does
        // not, 0 to 1 logs again. When requests finish together, only the one that made the change
        // logs it.
        if (Interlocked.Exchange(ref reachable, now) == now) return;
        if (yes) Log.Info($"Connected to the online server {server}");
        else Log.Warning($"Cannot reach the online server {server} ({why}); playing offline, progress is kept on this computer");
    }
}
