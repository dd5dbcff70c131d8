
/*
 * Holds the local player's session with the game services and runs achievement and auth-code
 * requests under its token. Authenticate stores the session that WithPlayer later reads, then
 * sends progress the outbox kept earlier; until it has succeeded, those requests fail with
 * PlayerNotAuthenticated. ReportProgress fills the outbox when a report fails without a service
 * code.
 */
namespace Gancho.Platform.Services;

/// The game-services client. The local player is the person logged in to this computer.
internal sealed class GameServicesClient : IGameServicesClient
{
    readonly IServiceTransport transport;
    readonly string localName;
    readonly AchievementOutbox? outbox;
    PlayerSession? player;

    public GameServicesClient(IServiceTransport transport, string localName, AchievementOutbox? outbox = null)
    {
        this.transport = transport;
        this.localName = localName;
        this.outbox = outbox;
    }

    public bool isAuthenticated => Volatile.Read(ref player) is not null;
    public string playerName => Volatile.Read(ref player)?.name ?? "";

    public async Task<bool> Authenticate()
    {
        try
        {
            Volatile.Write(ref player, await transport.AuthenticatePlayer(localName));
            // The session has to be stored first, because these reports take their token from it.
            // SendWaiting handles its own service failures, so unsent progress does not turn a
            // good sign-in into false.
            await SendWaiting();
            return true;
        }
        catch (ServiceException e)
        {
            Storage.Log.Warning($"Game services: {e.Message}");
            return false;
        }
    }

    public async Task<string> GetServerAuthCode()
    {
        try { return await WithPlayer(transport.ServerAuthCode); }
        catch (ServiceException e)
        {
            Storage.Log.Warning($"Game services: no server auth code: {e.Message}");
            return "";
        }
    }

    public async Task ReportProgress(string achievementId, double percent)
    {
        // Code None means the service gave no verdict, so the report is kept for later; a refusal
        // with a code passes through unkept.
        try { await Report(achievementId, percent); }
        catch (ServiceException e) when (e.code == ServiceErrorCode.None && outbox is not null)
        {
            outbox.Keep(achievementId, percent);
            throw new ServiceException(ServiceErrorCode.None, $"{e.Message}; the progress is kept on this computer and sent at the next sign-in", e);
        }
    }

    Task<int> Report(string achievementId, double percent) =>
        WithPlayer(async token =>
        {
            await transport.ReportAchievement(token, achievementId, percent);
            return 0;
        });

    async Task SendWaiting()
    {
        if (outbox is null) return;
        foreach (var (id, percent) in outbox.Waiting())
        {
            // Without a code the loop ends here, leaving this report and the rest in the outbox
            // for the next sign-in.
            try { await Report(id, percent); }
            catch (ServiceException e) when (e.code == ServiceErrorCode.None) { return; }
            catch (ServiceException e)
            {
                Storage.Log.Warning($"Game services: the kept progress of {id} was refused and dropped: {e.Message}");
            }
            // Reached after a success or a coded refusal. If 60 was sent while 80 was kept
            // meanwhile, the 80 stays.
            outbox.Sent(id, percent);
        }
    }

    public Task<IReadOnlyList<AchievementState>> ListAchievements() => WithPlayer(transport.ListAchievements);

    // The player's token is short-lived; a refused one is renewed by signing the same player in again.
    async Task<T> WithPlayer<T>(Func<string, Task<T>> request)
    {
        var p = Volatile.Read(ref player)
            ?? throw new ServiceException(ServiceErrorCode.PlayerNotAuthenticated, "The local player is not signed in to the game services");
        // Only a refused token falls through to the renewal. The repeated request is outside this
        // try, so a second refusal reaches the caller instead of looping.
        try { return await request(p.token); }
        catch (ServiceException e) when (e.code == ServiceErrorCode.PlayerNotAuthenticated) { }
        var renewed = await transport.AuthenticatePlayer(localName);
        Volatile.Write(ref player, renewed);
        return await request(renewed.token);
    }
}
