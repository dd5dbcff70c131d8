using Gancho.Platform.Services.Core;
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

    public string status { get; private set; } = "Online services on this computer";

    async Task<ServiceCore> Core()
    {
        try { return await core.Value; }
        catch (Exception e) when (e is not ServiceException)
        {
            throw new ServiceException(ServiceErrorCode.None, $"Cannot open the online database {file}: {e.Message}", e);
        }
    }

    public async Task<ReadinessStatus> Check()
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
    }

    public async Task<Session> Register(string email, string password) => await (await Core()).Register(email, password);
    public async Task<Session> SignIn(string email, string password) => await (await Core()).SignIn(email, password, Address);
    public async Task<Session> Refresh(string refreshToken) => await (await Core()).Refresh(refreshToken);
    public async Task SignOut(string refreshToken) => await (await Core()).SignOut(refreshToken);
    public async Task<Account> UpdateDisplayName(string accessToken, string displayName) => await (await Core()).UpdateDisplayName(accessToken, displayName);
    public async Task<Session> SignInWithCode(string code) => await (await Core()).SignInWithCode(code, Address);
    public async Task Set(string accessToken, string path, object value) => await (await Core()).Set(accessToken, path, value);
    public async Task<DataSnapshot> Get(string accessToken, string path, string? orderBy) => await (await Core()).Get(accessToken, path, orderBy);
    public async Task<PlayerSession> AuthenticatePlayer(string localName) => await (await Core()).LocalPlayer(localName);
    public async Task<string> ServerAuthCode(string playerToken) => await (await Core()).IssueServerAuthCode(playerToken);
    public async Task ReportAchievement(string playerToken, string achievementId, double percent) =>
        await (await Core()).ReportAchievement(playerToken, achievementId, percent);
    public async Task<IReadOnlyList<AchievementState>> ListAchievements(string playerToken) => await (await Core()).ListAchievements(playerToken);
}
