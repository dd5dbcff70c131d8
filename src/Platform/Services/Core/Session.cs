namespace Gancho.Platform.Services;

/// A signed-in account with its short-lived access token and the refresh token that renews it; it prints
/// without the tokens.
public sealed record Session(Account account, string accessToken, string refreshToken)
{
    public override string ToString() => $"session of {account.userId}";
}
