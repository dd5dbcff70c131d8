
namespace Gancho.Platform.Services;

/// How the service clients reach the service: the core in this process, or the companion server over HTTP.
/// Every failure is a ServiceException.
internal interface IServiceTransport
{
    Task<ReadinessStatus> Check();
    Task<Session> Register(string email, string password);
    Task<Session> SignIn(string email, string password);
    Task<Session> Refresh(string refreshToken);
    Task SignOut(string refreshToken);
    Task<Account> UpdateDisplayName(string accessToken, string displayName);
    Task<Session> SignInWithCode(string code);
    Task Set(string accessToken, string path, object value);
    Task<DataSnapshot> Get(string accessToken, string path, string? orderBy);
    Task<PlayerSession> AuthenticatePlayer(string localName);
    Task<string> ServerAuthCode(string playerToken);
    Task ReportAchievement(string playerToken, string achievementId, double percent);
    Task<IReadOnlyList<AchievementState>> ListAchievements(string playerToken);
    string status { get; }

    /// Lets requests already accepted finish, up to `wait`, before the program ends.
    void Close(TimeSpan wait);
}
