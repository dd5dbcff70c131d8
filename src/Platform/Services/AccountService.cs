using Gancho.Platform.Storage;

namespace Gancho.Platform.Services;

/// The account service over a transport. The session is swapped whole, so a request finishing on a worker
/// thread never leaves it half changed; an expired access token is renewed once with the refresh token.
internal sealed class AccountService : IAccountService
{
    readonly IServiceTransport transport;
    Session? session;

    public AccountService(IServiceTransport transport) => this.transport = transport;

    public Account? currentUser => Volatile.Read(ref session)?.account;

    public Task<ReadinessStatus> CheckDependencies() => transport.Check();

    public async Task<Account> SignInWithEmailAndPassword(string email, string password) =>
        Keep(await transport.SignIn(email, password));

    public async Task<Account> CreateUserWithEmailAndPassword(string email, string password) =>
        Keep(await transport.Register(email, password));

    public async Task UpdateDisplayName(string displayName)
    {
        var account = await WithSession(access => transport.UpdateDisplayName(access, displayName));
        var s = Volatile.Read(ref session);
        if (s is not null && s.account.userId == account.userId)
            Interlocked.CompareExchange(ref session, s with { account = account }, s);
    }

    public void SignOut()
    {
        var s = Interlocked.Exchange(ref session, null);
        if (s is null) return;
        // Ending it at the service is best effort: the token expires anyway.
        _ = transport.SignOut(s.refreshToken).ContinueWith(t => Log.Warning($"Sign-out at the service failed: {t.Exception!.InnerException!.Message}"),
            TaskContinuationOptions.OnlyOnFaulted);
    }

    public Credential GameServicesCredential(string serverAuthCode) => new(Credential.GameServicesProvider, serverAuthCode);

    public async Task<Account> SignInWithCredential(Credential credential)
    {
        if (credential.provider != Credential.GameServicesProvider)
            throw new ServiceException(ServiceErrorCode.InvalidCredential, $"Unknown credential provider {credential.provider}");
        return Keep(await transport.SignInWithCode(credential.secret));
    }

    Account Keep(Session s)
    {
        Volatile.Write(ref session, s);
        return s.account;
    }

    /// Runs a request with the access token, renewing it once when the service says it has expired.
    internal async Task<T> WithSession<T>(Func<string, Task<T>> request)
    {
        var s = Volatile.Read(ref session) ?? throw new ServiceException(ServiceErrorCode.NotSignedIn, "No account is signed in");
        try { return await request(s.accessToken); }
        catch (ServiceException e) when (e.code == ServiceErrorCode.NotSignedIn) { }

        var current = Volatile.Read(ref session);
        var renewed = current is not null && current != s ? current : await Renew(s);
        if (Volatile.Read(ref session) != renewed)
            throw new ServiceException(ServiceErrorCode.NotSignedIn, "The account signed out or changed during the request");
        return await request(renewed.accessToken);
    }

    sealed record Renewal(Session from, Task<Session> task);
    Renewal? renewal;

    // A refresh token is good for one use: requests that find the token expired together (the five writes of
    // one save) share a single renewal instead of spending it five times.
    Task<Session> Renew(Session from)
    {
        while (true)
        {
            var r = Volatile.Read(ref renewal);
            if (r is not null && r.from == from) return r.task;
            var done = new TaskCompletionSource<Session>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (Interlocked.CompareExchange(ref renewal, new Renewal(from, done.Task), r) != r) continue;
            _ = Refresh(from, done);
            return done.Task;
        }
    }

    async Task Refresh(Session from, TaskCompletionSource<Session> done)
    {
        try
        {
            var renewed = await transport.Refresh(from.refreshToken);
            Interlocked.CompareExchange(ref session, renewed, from);
            done.SetResult(renewed);
        }
        catch (ServiceException e)
        {
            if (e.code == ServiceErrorCode.NotSignedIn) Interlocked.CompareExchange(ref session, null, from);
            done.SetException(e);
        }
    }
}
