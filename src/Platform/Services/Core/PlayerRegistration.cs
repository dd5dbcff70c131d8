namespace Gancho.Platform.Services;

/// A game-services player made at a server: the secret proves the player on later sign-ins; it prints
/// without the secret.
public sealed record PlayerRegistration(string playerId, string secret)
{
    public override string ToString() => $"player {playerId}";
}
