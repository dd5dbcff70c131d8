using Gancho.Platform.Storage;

namespace Gancho.Platform.Services;

/// The embedded services: the core over online.db in the data folder, opened at the first request.
/// Its signing key is made fresh each run, so a session never outlives the program.
internal sealed class LocalTransport : IServiceTransport
{
    const string Address = "this computer";
    readonly Lazy<Task<ServiceCore>> core;
    readonly string file;

    public LocalTransport(string file, ServiceOptions options)
    {
        this.file = file;
        core = new Lazy<Task<ServiceCore>>(async () =>
        {
            var store = await SqlStore.OpenSqlite(file);
            return new ServiceCore(store, new TokenSigner(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)), options);
        });
    }

    // Requests started and not yet answered, so closing can let them finish.
    readonly System.Collections.Concurrent.ConcurrentDictionary<Task, byte> inFlight = new();

    public void Close(TimeSpan wait)
    {
        var deadline = DateTime.UtcNow + wait;
        // A request that failed has had its answer; only the waiting matters here, never its outcome.
        bool done = Task.WhenAll(inFlight.Keys).ContinueWith(_ => { }, TaskScheduler.Default).Wait(wait);
        if (core.IsValueCreated && core.Value.IsCompletedSuccessfully)
            done &= core.Value.Result.Close(TimeSpan.FromTicks(Math.Max(0, (deadline - DateTime.UtcNow).Ticks)));
        if (!done) Log.Warning($"Requests to {file} were still waiting when the game closed");
    }

    public string status { get; private set; } = "Online services on this computer";

    async Task<ServiceCore> Core()
    {
        try { return await core.Value; }
        catch (Exception e) when (e is not ServiceException)
        {
            throw new ServiceException(ServiceErrorCode.None, $"Cannot open the online database {file}: {e.Message}", e);
        }
    }

    public Task<ReadinessStatus> Check() => Task.Run(async () =>
    {
        try
        {
            await Core();
            return ReadinessStatus.Available;
        }
        catch (ServiceException e)
        {
            Log.Error(e.Message);
            status = "The online database on this computer cannot be opened";
            return ReadinessStatus.UnavailableStorage;
        }
    });

    // SQLite answers synchronously: every request goes to the thread pool, so a caller on the main thread
    // never waits for the disk.
    Task<T> Off<T>(Func<ServiceCore, Task<T>> request) => Track(Task.Run(async () =>
    {
        var core = await Core();
        try { return await request(core); }
        catch (Exception e) when (e is not ServiceException)
        {
            // A disk or database error is a failure without a service code, like an unreachable server.
            throw new ServiceException(ServiceErrorCode.None, $"The online database {file} failed: {e.Message}", e);
        }
    }));

    Task Off(Func<ServiceCore, Task> request) => Off(async c =>
    {
        await request(c);
        return true;
    });

    T Track<T>(T task) where T : Task
    {
        inFlight[task] = 0;
        task.ContinueWith(t => inFlight.TryRemove(t, out _), TaskScheduler.Default);
        return task;
    }

    public Task<Session> Register(string email, string password) => Off(c => c.Register(email, password));
    public Task<Session> SignIn(string email, string password) => Off(c => c.SignIn(email, password, Address));
    public Task<Session> Refresh(string refreshToken) => Off(c => c.Refresh(refreshToken));
    public Task SignOut(string refreshToken) => Off(c => c.SignOut(refreshToken));
    public Task<Account> UpdateDisplayName(string accessToken, string displayName) => Off(c => c.UpdateDisplayName(accessToken, displayName));
    public Task<Session> SignInWithCode(string code) => Off(c => c.SignInWithCode(code, Address));
    public Task Set(string accessToken, string path, object value) => Off(c => c.Set(accessToken, path, value));
    public Task<DataSnapshot> Get(string accessToken, string path, string? orderBy) => Off(c => c.Get(accessToken, path, orderBy));
    public Task<PlayerSession> AuthenticatePlayer(string localName) => Off(c => c.LocalPlayer(localName));
    public Task<string> ServerAuthCode(string playerToken) => Off(c => c.IssueServerAuthCode(playerToken));
    public Task ReportAchievement(string playerToken, string achievementId, double percent) =>
        Off(c => c.ReportAchievement(playerToken, achievementId, percent));
    public Task<IReadOnlyList<AchievementState>> ListAchievements(string playerToken) => Off(c => c.ListAchievements(playerToken));
}
