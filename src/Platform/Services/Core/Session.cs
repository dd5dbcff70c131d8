namespace Gancho.Platform.Services;

/// A signed-in account with its short-lived access token and the refresh token that renews it. Records that
/// hold a secret print without it.
public sealed record Session(Account account, string accessToken, string refreshToken)
{
    public override string ToString() => $"session of {account.userId}";
}

/// The game services' local player with its short-lived token.
public sealed record PlayerSession(string playerId, string name, string token)
{
    public override string ToString() => $"player session of {playerId}";
}

/// A game-services player made at a server: the secret proves the player on later sign-ins.
public sealed record PlayerRegistration(string playerId, string secret)
{
    public override string ToString() => $"player {playerId}";
}
