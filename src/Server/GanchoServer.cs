/*
 * Builds a web application that carries HTTP requests to one shared ServiceCore and writes its
 * results back as JSON. Build opens the storage, makes the core on top of it, then adds the
 * middleware and the routes, whose lambdas capture that core. Handlers take a request apart with
 * Body and Bearer and answer through Reply or a bare 204. Refusals travel as exceptions: a
 * handler, a helper or the core throws, the middleware catches, and Fail turns the exception into
 * a status and an error body.
 */
using System.Text.Json;
using Gancho.Platform.Services;
using Npgsql;

namespace Gancho.Server;

/// The companion server: the account service, the cloud database and the game services as JSON over HTTP,
/// on SQLite or PostgreSQL. Every rule is the shared core's; this file only carries requests to it.
///
///   GET  /v1/health                                   {service, version}
///   POST /v1/accounts/register | signin               {email, password} → session
///   POST /v1/accounts/refresh | signout               {refreshToken} → session | 204
///   POST /v1/accounts/credential                      {code} → session (a one-time server auth code)
///   POST /v1/accounts/profile            (access)     {displayName} → account
///   GET  /v1/db/PATH[?orderBy=CHILD]     (access)     → snapshot {key, value, children}
///   PUT  /v1/db/PATH                     (access)     {value: text | integer} → 204
///   POST /v1/games/players                            {name} → {playerId, secret}
///   POST /v1/games/authenticate                       {playerId, secret} → {playerId, name, token}
///   POST /v1/games/code                  (player)     → {code}
///   PUT  /v1/games/achievements/ID       (player)     {percent} → 204
///   GET  /v1/games/achievements          (player)     → [{id, percent, unlocked}]
///
/// Tokens go in "Authorization: Bearer". A refusal is {code, message} with the code of ServiceErrorCode.
public static class GanchoServer
{
    /// <summary>
    /// The application comes back built but not started, so no port is bound yet. A failure to open
    /// the storage or load the key leaves here as an exception, for the caller to report.
    /// </summary>
    public static async Task<WebApplication> Build(ServerSettings settings)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(settings.urls);
        // The slim host leaves https out; an https:// address takes Kestrel's certificate settings.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // A body over this limit surfaces as a BadHttpRequestException with status 413 when a
            // handler reads it, and the middleware below answers it.
            k.Limits.MaxRequestBodySize = Wire.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        // These two filters drop the framework's information lines, its own "Now listening on"
        // among them, so the address has to be printed by whoever starts the application.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        var app = builder.Build();
        var log = app.Logger;

        var options = settings.service;
        if (settings.testPasswordIterations is { } n)
        {
            options.passwordIterations = n;
            log.LogWarning("Test setting: passwords are hashed with {Iterations} iterations; never serve real players like this", n);
        }
        SqlStore store;
        NpgsqlDataSource? pg = null;
        if (settings.postgres is not null)
        {
            pg = NpgsqlDataSource.Create(settings.postgres);
            var conn = new NpgsqlConnectionStringBuilder(settings.postgres);
            // The store receives a way to open connections, not the data source. The source stays
            // owned by this method, which must keep it alive as long as the store may ask for a
            // connection.
            store = await SqlStore.OpenPostgres(async t => await pg.OpenConnectionAsync(t));
            // The connection string may hold a password: only where it points is logged.
            log.LogInformation("Storage: PostgreSQL database {Database} at {Host}", conn.Database, conn.Host);
        }
        else
        {
            store = await SqlStore.OpenSqlite(settings.sqlitePath);
            log.LogInformation("Storage: SQLite file {File}", Path.GetFullPath(settings.sqlitePath));
        }
        var core = new ServiceCore(store, new TokenSigner(TokenSigner.LoadOrCreateKey(settings.keyPath)), options);
        // Disposal waits for ApplicationStopped, not ApplicationStopping: during the latter,
        // requests may still be finishing and need the store.
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        if (pg is not null) app.Lifetime.ApplicationStopped.Register(pg.Dispose);

        // Wraps the endpoints, so what a handler throws before its answer has begun can still
        // become a proper refusal. Exception types not caught here pass on to the host.
        app.Use(async (context, next) =>
        {
            try { await next(context); }
            catch (ServiceException e)
            {
                if (e.code is ServiceErrorCode.TooManyRequests)
                    log.LogWarning("Sign-ins from {Address} held back: too many failures", context.Connection.RemoteIpAddress);
                await Fail(context, e.code, e.Message);
            }
            catch (BadHttpRequestException e)
            {
                // The exception's own status is kept because the code alone would lose it: an
                // oversized body is answered with HTTP 413 while its JSON carries the BadRequest
                // code.
                await Fail(context, ServiceErrorCode.BadRequest, e.StatusCode == 413 ? "The request is too large" : "The request cannot be read", e.StatusCode);
            }
            catch (JsonException)
            {
                await Fail(context, ServiceErrorCode.BadRequest, "The request body is not the JSON expected");
            }
        });

        // Every handler writes its own answer: a lambda taking only the context is a plain request delegate,
        // whose returned value the framework would drop.
        app.MapGet("/v1/health", c => Reply(c, new HealthBody(Wire.Service, Wire.Version)));

        app.MapPost("/v1/accounts/register", async c =>
        {
            var b = await Body<CredentialsBody>(c);
            await Reply(c, ToBody(await core.Register(b.email, b.password)));
        });
        app.MapPost("/v1/accounts/signin", async c =>
        {
            var b = await Body<CredentialsBody>(c);
            // The caller's address goes along with the credentials, as it does for the one-time
            // code and the player sign-in; registering and refreshing send none.
            await Reply(c, ToBody(await core.SignIn(b.email, b.password, Address(c))));
        });
        app.MapPost("/v1/accounts/refresh", async c => await Reply(c, ToBody(await core.Refresh((await Body<RefreshBody>(c)).refreshToken))));
        app.MapPost("/v1/accounts/signout", async c =>
        {
            await core.SignOut((await Body<RefreshBody>(c)).refreshToken);
            c.Response.StatusCode = StatusCodes.Status204NoContent;
        });
        app.MapPost("/v1/accounts/profile", async c =>
        {
            // Bearer only picks the token out of the header. The core sees it after the body has
            // been read, so a request with both a bad body and a bad token is refused for its
            // body.
            var a = await core.UpdateDisplayName(Bearer(c), (await Body<ProfileBody>(c)).displayName);
            await Reply(c, new AccountBody(a.userId, a.email, a.displayName));
        });
        app.MapPost("/v1/accounts/credential", async c => await Reply(c, ToBody(await core.SignInWithCode((await Body<CodeBody>(c)).code, Address(c)))));

        // The double star lets the path span slashes: /v1/db/users/7/name arrives as
        // "users/7/name".
        app.MapGet("/v1/db/{**path}", c => Snapshot(c, (string?)c.Request.RouteValues["path"]));
        app.MapGet("/v1/db", c => Snapshot(c, ""));
        app.MapPut("/v1/db/{**path}", async c =>
        {
            // Leaf yields null for a value it does not take, and that is refused here, before the
            // core is asked to write.
            var value = Wire.Leaf((await Body<ValueBody>(c)).value)
                ?? throw new ServiceException(ServiceErrorCode.InvalidValue, "A value is a text or a whole number");
            await core.Set(Bearer(c), (string?)c.Request.RouteValues["path"] ?? "", value);
            c.Response.StatusCode = StatusCodes.Status204NoContent;
        });
        // The root has no writable form, so this throws without reading the token or the body; the
        // middleware sends the refusal.
        app.MapPut("/v1/db", c => throw new ServiceException(ServiceErrorCode.PermissionDenied, "An account writes only below its own node users/(its id)"));

        app.MapPost("/v1/games/players", async c =>
        {
            var r = await core.RegisterPlayer((await Body<PlayerNameBody>(c)).name);
            await Reply(c, new PlayerRegistrationBody(r.playerId, r.secret));
        });
        app.MapPost("/v1/games/authenticate", async c =>
        {
            var b = await Body<PlayerAuthBody>(c);
            var p = await core.AuthenticatePlayer(b.playerId, b.secret, Address(c));
            await Reply(c, new PlayerSessionBody(p.playerId, p.name, p.token));
        });
        app.MapPost("/v1/games/code", async c => await Reply(c, new CodeBody(await core.IssueServerAuthCode(Bearer(c)))));
        app.MapPut("/v1/games/achievements/{id}", async c =>
        {
            await core.ReportAchievement(Bearer(c), (string?)c.Request.RouteValues["id"], (await Body<ProgressBody>(c)).percent);
            c.Response.StatusCode = StatusCodes.Status204NoContent;
        });
        app.MapGet("/v1/games/achievements", async c =>
            await Reply(c, (await core.ListAchievements(Bearer(c))).Select(a => new AchievementBody(a.id, a.percent, a.unlocked)).ToList()));

        async Task Snapshot(HttpContext c, string? path)
        {
            // The core is asked before the response is touched. If it refuses, nothing has been
            // sent and Fail can still set the status.
            var snapshot = await core.Get(Bearer(c), path ?? "", c.Request.Query["orderBy"].FirstOrDefault());
            c.Response.ContentType = "application/json";
            // The writer buffers the JSON, and its asynchronous disposal flushes the rest to the
            // body. A plain using would flush synchronously, which Kestrel forbids by default.
            await using var w = new Utf8JsonWriter(c.Response.Body);
            Wire.WriteSnapshot(w, snapshot);
        }

        return app;
    }

    static Task Reply<T>(HttpContext c, T body) => c.Response.WriteAsJsonAsync(body, Wire.json);

    static SessionBody ToBody(Session s) =>
        new(s.account.userId, s.account.email, s.account.displayName, s.accessToken, s.refreshToken);

    /// <summary>
    /// Reads the JSON body as T or throws, so handlers never see null. A chunked body has no
    /// Content-Length, hence the look at Transfer-Encoding before calling it missing. The literal
    /// text null parses to a null T and gets the same refusal; malformed JSON throws JsonException,
    /// which the middleware answers.
    /// </summary>
    static async Task<T> Body<T>(HttpContext c) where T : class
    {
        if (c.Request.ContentLength is null or 0 && !c.Request.Headers.TransferEncoding.Any())
            throw new ServiceException(ServiceErrorCode.BadRequest, "The request needs a JSON body");
        return await c.Request.ReadFromJsonAsync<T>(Wire.json)
            ?? throw new ServiceException(ServiceErrorCode.BadRequest, "The request needs a JSON body");
    }

    /// <summary>
    /// "Bearer abc" gives "abc"; a missing header or another scheme gives null. Null is passed on
    /// as it is, and the decision is left to the core.
    /// </summary>
    static string? Bearer(HttpContext c)
    {
        string? h = c.Request.Headers.Authorization;
        return h is not null && h.StartsWith("Bearer ", StringComparison.Ordinal) ? h["Bearer ".Length..].Trim() : null;
    }

    /// <summary>
    /// Connections without an IP address, such as Unix sockets, all share the one name "unknown".
    /// </summary>
    static string Address(HttpContext c) => c.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    static async Task Fail(HttpContext c, int code, string message, int? status = null)
    {
        // Once the headers are out the status cannot change and Clear would throw, so a failure in
        // the middle of an answer is left as it stands.
        if (c.Response.HasStarted) return;
        c.Response.Clear();
        // An explicit status wins; otherwise it is derived from the service code.
        c.Response.StatusCode = status ?? Wire.HttpStatus(code);
        // Retry-After counts in seconds, so this asks the client to wait ten minutes.
        if (code == ServiceErrorCode.TooManyRequests) c.Response.Headers.RetryAfter = "600";
        await c.Response.WriteAsJsonAsync(new ErrorBody(code, message), Wire.json);
    }
}
