using Gancho.Platform.Services.Core;

namespace Gancho.Platform.Services;

/// The game-services client. The local player is the person logged in to this computer.
internal sealed class GameServicesClient : IGameServicesClient
{
    readonly IServiceTransport transport;
    readonly string localName;
    PlayerSession? player;

    public GameServicesClient(IServiceTransport transport, string localName)
    {
        this.transport = transport;
        this.localName = localName;
    }

    public bool isAuthenticated => Volatile.Read(ref player) is not null;
    public string playerName => Volatile.Read(ref player)?.name ?? "";

    public async Task<bool> Authenticate()
    {
        try
        {
            Volatile.Write(ref player, await transport.AuthenticatePlayer(localName));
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

    public Task ReportProgress(string achievementId, double percent) =>
        WithPlayer(async token =>
        {
            await transport.ReportAchievement(token, achievementId, percent);
            return 0;
        });

    public Task<IReadOnlyList<AchievementState>> ListAchievements() => WithPlayer(transport.ListAchievements);

    // The player's token is short-lived; a refused one is renewed by signing the same player in again.
    async Task<T> WithPlayer<T>(Func<string, Task<T>> request)
    {
        var p = Volatile.Read(ref player)
            ?? throw new ServiceException(ServiceErrorCode.PlayerNotAuthenticated, "The local player is not signed in to the game services");
        try { return await request(p.token); }
        catch (ServiceException e) when (e.code == ServiceErrorCode.PlayerNotAuthenticated) { }
        var renewed = await transport.AuthenticatePlayer(localName);
        Volatile.Write(ref player, renewed);
        return await request(renewed.token);
    }
}
