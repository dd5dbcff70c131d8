namespace Gancho.Platform.Services;

/// A signed-in account. The e-mail address is empty for an account made from a game-services sign-in.
public sealed record Account(string userId, string email, string displayName);
