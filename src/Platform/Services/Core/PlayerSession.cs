namespace Gancho.Platform.Services;

/// The game services' local player with its short-lived token; it prints without it.
public sealed record PlayerSession(string playerId, string name, string token)
{
    public override string ToString() => $"player session of {playerId}";
}
