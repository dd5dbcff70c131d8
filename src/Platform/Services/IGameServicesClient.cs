namespace Gancho.Platform.Services;

/// The game-services client: the local player, the one-time server auth code that carries the player over to
/// the account service, and achievements.
public interface IGameServicesClient
{
    /// Signs the local player in; false when that failed.
    Task<bool> Authenticate();

    bool isAuthenticated { get; }

    /// The local player's name as the game services know it; empty before Authenticate.
    string playerName { get; }

    /// A new one-time code, or the empty text when it cannot be had. Never log or show it.
    Task<string> GetServerAuthCode();

    /// Reports progress of an achievement in percent (100 = unlocked); progress never goes back.
    Task ReportProgress(string achievementId, double percent);

    Task<IReadOnlyList<AchievementState>> ListAchievements();
}
