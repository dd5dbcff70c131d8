namespace Gancho.Platform.Services;

/// An achievement of the local player: its progress in percent, and whether it is unlocked.
public sealed record AchievementState(string id, double percent, bool unlocked);
