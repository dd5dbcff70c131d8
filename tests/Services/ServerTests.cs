/*
 * Exercises the companion server at three levels. Raw HTTP through Registered and Put shows status
 * codes and error numbers, ServiceCore called directly shows the sign-in limits, and
 * OnlineServices clients show what a player meets when a server is away, foreign, fresh or killed.
 * Time moves only through the test clocks where expiry or a limit is tested. Files kept by clients
 * live in a TempDir, which tests share between several clients to play successive starts of the
 * game.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Gancho.Platform.Services;
using Gancho.Platform.Storage;
using Gancho.Tests.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Xunit;

namespace Gancho.Tests.Services;

// What only the server shows: its HTTP answers, its tokens, its limits, and surviving a kill.
public sealed class ServerTests
{
    /// <summary>
    /// Registers over bare HTTP instead of the game's client, so a test holds the session's tokens
    /// itself and can alter or replay them.
    /// </summary>
    static async Task<(HttpClient http, SessionBody session)> Registered(ServerBackend server)
    {
        var http = new HttpClient { BaseAddress = server.url };
        var r = await http.PostAsJsonAsync("v1/accounts/register", new CredentialsBody("raw@example.com", "long enough"));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (http, (await r.Content.ReadFromJsonAsync<SessionBody>(Wire.json))!);
    }

    /// <summary>
    /// The token goes on the request and not on the HttpClient, so one client can send good and bad
    /// tokens in turn.
    /// </summary>
    static async Task<(HttpStatusCode status, int code)> Put(HttpClient http, string path, string token, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, path) { Content = JsonContent.Create(body) };
        request.Headers.Authorization = new("Bearer", token);
        using var r = await http.SendAsync(request);
        // Gives 0 for an accepted write, which has no body to read, and otherwise the code in the
        // error body, or -1 when that body is JSON null.
        int code = r.StatusCode == HttpStatusCode.NoContent ? 0 : (await r.Content.ReadFromJsonAsync<ErrorBody>(Wire.json))?.code ?? -1;
        return (r.StatusCode, code);
    }

    [Fact]
    public async Task Tokens_that_are_forged_expired_or_reused_are_refused()
    {
        await using var server = await ServerBackend.Sqlite();
        var (http, s) = await Registered(server);
        string path = $"v1/db/users/{s.userId}/kills";
        // The untouched token must work first; without this, the refusals below could come from a
        // wrong path or body.
        Assert.Equal((HttpStatusCode.NoContent, 0), await Put(http, path, s.accessToken, new { value = 1 }));

        var parts = s.accessToken.Split('.');
        // The second part names the user and the third the expiry. Each forgery changes one of
        // them and keeps the last part, which then no longer fits the text before it.
        string otherUser = string.Join('.', parts[0], new string('0', 32), parts[2], parts[3]);
        string laterExpiry = string.Join('.', parts[0], parts[1], "99999999999", parts[3]);
        // The other three are a token short of its last two characters, an empty one, and a
        // refresh token offered where an access token belongs.
        foreach (var forged in new[] { otherUser, laterExpiry, s.accessToken[..^2], "", s.refreshToken })
            Assert.Equal((HttpStatusCode.Unauthorized, 61), await Put(http, path, forged, new { value = 2 }));

        // Fifteen minutes is the whole life of an access token: the one accepted above is refused
        // at exactly that age.
        server.clock.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal((HttpStatusCode.Unauthorized, 61), await Put(http, path, s.accessToken, new { value = 3 }));

        var renewed = await http.PostAsJsonAsync("v1/accounts/refresh", new RefreshBody(s.refreshToken));
        Assert.Equal(HttpStatusCode.OK, renewed.StatusCode);
        // A refresh token works once. The second use gets 401 although the first succeeded, so a
        // client must store the new token from each renewal.
        var again = await http.PostAsJsonAsync("v1/accounts/refresh", new RefreshBody(s.refreshToken));
        Assert.Equal(HttpStatusCode.Unauthorized, again.StatusCode);

        // Signing out ends the renewed session at the server too.
        var current = (await renewed.Content.ReadFromJsonAsync<SessionBody>(Wire.json))!;
        Assert.Equal(HttpStatusCode.NoContent, (await http.PostAsJsonAsync("v1/accounts/signout", new RefreshBody(current.refreshToken))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.PostAsJsonAsync("v1/accounts/refresh", new RefreshBody(current.refreshToken))).StatusCode);
    }

    [Fact]
    public async Task Throttled_sign_ins_answer_429_and_oversized_or_broken_bodies_400s()
    {
        await using var server = await ServerBackend.Sqlite();
        var (http, s) = await Registered(server);
        // Each wrong password is still answered 400; the limit shows only at the eleventh attempt.
        for (int i = 0; i < 10; i++)
            Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsJsonAsync("v1/accounts/signin", new CredentialsBody("raw@example.com", "wrong" + i))).StatusCode);
        // The password is right this time, so the 429 comes from the earlier failures and not from
        // the credentials.
        var held = await http.PostAsJsonAsync("v1/accounts/signin", new CredentialsBody("raw@example.com", "long enough"));
        Assert.Equal(HttpStatusCode.TooManyRequests, held.StatusCode);
        Assert.Equal(60, (await held.Content.ReadFromJsonAsync<ErrorBody>(Wire.json))!.code);

        // The value alone is 20,000 characters, and the size of the body is refused with 413
        // before its content matters; the error number is not checked.
        var (status, _) = await Put(http, $"v1/db/users/{s.userId}/notes", s.accessToken, new { value = new string('x', 20_000) });
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        // The JSON stops after the first key. The answer must still carry an error body with code
        // 65, so a client can read it like other refusals.
        var broken = await http.PostAsync("v1/accounts/register", new StringContent("{\"email\":", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, broken.StatusCode);
        Assert.Equal(65, (await broken.Content.ReadFromJsonAsync<ErrorBody>(Wire.json))!.code);
    }

    [Fact]
    public async Task Failures_are_held_back_per_account_and_per_address()
    {
        using var dir = new TempDir();
        var clock = new TestClock();
        // Calling the core directly makes the caller's address a plain argument, so many addresses
        // can be played from one computer.
        var core = new ServiceCore(await SqlStore.OpenSqlite(dir.File("o.db")), new TokenSigner(new byte[32]),
            new ServiceOptions { passwordIterations = 1000, clock = clock });
        await core.Register("ana@example.com", "long enough");
        await core.Register("bia@example.com", "long enough");
        // Turns the outcome into one number: 0 for a sign-in that worked, otherwise the code of
        // the refusal.
        async Task<int> SignIn(string email, string password, string address)
        {
            try { await core.SignIn(email, password, address); return 0; }
            catch (ServiceException e) { return e.code; }
        }
        // Ten wrong passwords for one account, each from another address: the account is held, the addresses not.
        for (int i = 0; i < 10; i++) Assert.Equal(12, await SignIn("ana@example.com", "wrong", "10.0.0." + i));
        Assert.Equal(60, await SignIn("ana@example.com", "long enough", "10.0.1.1"));
        Assert.Equal(0, await SignIn("bia@example.com", "long enough", "10.0.0.1"));
        // Ten failures from one address, over many accounts: that address is held for every account.
        for (int i = 0; i < 10; i++) Assert.Equal(14, await SignIn($"x{i}@example.com", "wrong", "10.0.2.2"));
        // Bia's account has no failures, so only the address can be the cause of 60 here.
        Assert.Equal(60, await SignIn("bia@example.com", "long enough", "10.0.2.2"));
        clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(0, await SignIn("ana@example.com", "long enough", "10.0.2.2"));
        // Pooled connections keep o.db open, which can stop the folder from being deleted; this
        // must run before dir is disposed.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    [Fact]
    public async Task An_unreachable_server_is_said_in_words_and_nothing_is_kept_from_it()
    {
        using var dir = new TempDir();
        // Binding to port 0 and letting go again yields a port number that nothing listens on, so
        // connections are refused at once.
        var closed = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var log = new ServiceLog($"http://127.0.0.1:{port}/");

        var services = OnlineServices.Open(dir.Path, $"http://127.0.0.1:{port}");
        Assert.Equal(ReadinessStatus.UnavailableUnreachable, await services.accounts.CheckDependencies());
        Assert.Contains("Cannot reach the server", services.status);
        var e = await Assert.ThrowsAsync<ServiceException>(() => services.accounts.SignInWithEmailAndPassword("a@example.com", "long enough"));
        // No server answered, so there is no account code to give: the failure carries None and
        // its meaning is in the words.
        Assert.Equal(ServiceErrorCode.None, e.code);
        Assert.False(await services.gameServices.Authenticate());
        // Three calls met the closed port, the check, the sign-in and Authenticate, yet the log
        // must hold a single warning.
        Assert.Single(log.At(LogLevel.Warning), l => l.StartsWith("Cannot reach the online server", StringComparison.Ordinal));
    }

    [Fact]
    public async Task This_computers_player_is_kept_and_made_again_for_a_server_that_forgot_it()
    {
        using var dir = new TempDir();
        await using (var server = await ServerBackend.Sqlite())
        {
            // Both sign-in behaviours authenticate at the first start: one player is made.
            var first = OnlineServices.Remote(server.url, dir.Path);
            Assert.Equal(new[] { true, true }, await Task.WhenAll(first.gameServices.Authenticate(), first.gameServices.Authenticate()));
            var account = await first.accounts.SignInWithCredential(first.accounts.GameServicesCredential(await first.gameServices.GetServerAuthCode()));

            // The next start of the game on this computer is the same player, so the same account.
            var again = OnlineServices.Remote(server.url, dir.Path);
            Assert.True(await again.gameServices.Authenticate());
            Assert.Equal(account.userId, (await again.accounts.SignInWithCredential(again.accounts.GameServicesCredential(await again.gameServices.GetServerAuthCode()))).userId);
        }
        // Single shows that the parallel calls and the second start left one player file. The
        // pattern would also match gameservices-outbox.json, so no outbox may appear while the
        // server answers.
        string file = Assert.Single(Directory.GetFiles(dir.Path, "gameservices-*.json"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // A server whose database was started afresh does not know that player: it is registered anew.
        await using var fresh = await ServerBackend.Sqlite();
        // The player file is named by the first 12 hex digits of the SHA-256 of the server's
        // address. This must match the client's own naming, or the copied file is not found and
        // the warning below never comes.
        string tag = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(fresh.url.AbsoluteUri)))[..12];
        File.Copy(file, Path.Combine(dir.Path, $"gameservices-{tag}.json"));
        using var log = new ServiceLog(fresh.url.ToString());
        var moved = OnlineServices.Remote(fresh.url, dir.Path);
        // Authenticate must succeed despite the unknown player; the warning shows it got there by
        // registering again and not by finding no file.
        Assert.True(await moved.gameServices.Authenticate());
        Assert.Contains(log.At(LogLevel.Warning), l => l.Contains("no longer knows this computer's player"));
    }

    [Fact]
    public async Task Progress_reported_while_the_server_is_away_is_sent_at_the_next_sign_in()
    {
        using var dir = new TempDir();
        var away = await ServerBackend.Sqlite();
        var before = OnlineServices.Remote(away.url, dir.Path);
        Assert.True(await before.gameServices.Authenticate());
        // From here the client's reports fail, though it authenticated while the server was up.
        await away.DisposeAsync();

        // Being kept is still reported as a failure: the call throws, and the message says where
        // the progress went.
        var e = await Assert.ThrowsAsync<ServiceException>(() => before.gameServices.ReportProgress("fase5", 100));
        Assert.Equal(ServiceErrorCode.None, e.code);
        Assert.Contains("kept on this computer", e.Message);
        // A lower report after 100 must not replace it in the outbox; the list below still shows
        // 100 for fase5.
        await Assert.ThrowsAsync<ServiceException>(() => before.gameServices.ReportProgress("fase5", 40));
        await Assert.ThrowsAsync<ServiceException>(() => before.gameServices.ReportProgress("fase10", 30));

        // The returning server is a new one with an empty database, so whatever it lists can only
        // have come from the outbox in dir.
        await using var back = await ServerBackend.Sqlite();
        var after = OnlineServices.Remote(back.url, dir.Path);
        Assert.True(await after.gameServices.Authenticate());
        // No report is made after the sign-in, so Authenticate itself sent the outbox. The list is
        // ordered by text, which puts fase10 before fase5.
        Assert.Equal([new AchievementState("fase10", 30, false), new AchievementState("fase5", 100, true)], await after.gameServices.ListAchievements());
        // An empty object means what was sent was also cleared, so the next sign-in has nothing to
        // repeat.
        Assert.Equal("{}", File.ReadAllText(dir.File("gameservices-outbox.json")));
    }

    [Fact]
    public async Task Something_else_at_the_address_is_not_taken_for_the_server()
    {
        using var dir = new TempDir();
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var other = builder.Build();
        // The stranger answers the health path with valid JSON, so reaching it is not enough: the
        // service name must be checked too. The result is UnavailableInvalid, not
        // UnavailableUnreachable.
        other.MapGet("/v1/health", () => new { service = "other", version = 1 });
        await other.StartAsync();
        var services = OnlineServices.Remote(new Uri(other.Urls.First() + "/"), dir.Path);
        Assert.Equal(ReadinessStatus.UnavailableInvalid, await services.accounts.CheckDependencies());
        Assert.Contains("is not a Gancho server", services.status);
    }

    [Fact]
    public async Task Every_acknowledged_write_survives_the_server_being_killed()
    {
        using var dir = new TempDir();
        string db = dir.File("server/online.db");
        var acknowledged = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
        string? uid = null;
        const int Kills = 5;
        // Runs six rounds for five kills: rounds 0 to 4 check, write and kill, and round 5 only
        // checks what the last kill left.
        for (int round = 0; round <= Kills; round++)
        {
            using var server = new ServerProcess("--db", db);
            // A new client folder each round carries nothing over, so the account and its values
            // must come from the server's database.
            var client = OnlineServices.Remote(server.url, dir.File("client" + round));
            if (uid is null) uid = (await client.accounts.CreateUserWithEmailAndPassword("kill@example.com", "long enough")).userId;
            else await client.accounts.SignInWithEmailAndPassword("kill@example.com", "long enough");

            var stored = await client.database.GetValue("users/" + uid);
            // Holds the writes of all earlier rounds, not just the last. The check goes one way: a
            // stored value that was never acknowledged is allowed, since the kill may fall between
            // storing and answering.
            foreach (var (key, value) in acknowledged)
                Assert.True(stored.Child(key).value is long v && v == value, $"round {round}: acknowledged write {key} = {value} is missing");
            if (round == Kills) break;

            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
            {
                for (long i = 0; !stop.IsCancellationRequested; i++)
                {
                    // Round, writer and count make a key unique, as in r2w3n17, so no write can
                    // hide the loss of another.
                    string key = $"r{round}w{w}n{i}";
                    // A failed write may or may not have been stored, so it is not recorded, and
                    // the writer ends.
                    try { await client.database.SetValue($"users/{uid}/{key}", i); }
                    catch (ServiceException) { return; }
                    acknowledged[key] = i;
                }
            })).ToArray();
            while (acknowledged.Count(k => k.Key.StartsWith($"r{round}w", StringComparison.Ordinal)) < 40) await Task.Delay(5);
            // At least forty writes of this round are acknowledged and the writers are still
            // running, so the kill can land in the middle of one. Cancelling first would let them
            // finish quietly.
            server.Kill();
            stop.Cancel();
            // After this no writer can add to acknowledged, so the next round checks a complete
            // list.
            await Task.WhenAll(writers);
            Assert.DoesNotContain("long enough", server.Output);
        }
    }
}
