namespace Gancho.Platform.Services;

/// The numeric codes a failed request carries. The account codes are the ones the account menu tells apart;
/// the rest are this service's own and are shown as a generic failure by a menu that does not know them.
public static class ServiceErrorCode
{
    /// A failure that carries no service code (for example the server could not be reached).
    public const int None = 0;

    public const int EmailAlreadyInUse = 8;
    public const int InvalidEmail = 11;
    public const int WrongPassword = 12;
    public const int UserNotFound = 14;
    public const int InvalidCredential = 17;
    public const int WeakPassword = 23;
    public const int MissingEmail = 37;
    public const int MissingPassword = 38;

    /// Too many failed sign-ins from this address or for this account; wait and try again.
    public const int TooManyRequests = 60;
    /// No account is signed in, or its session ended (sign in again).
    public const int NotSignedIn = 61;
    /// The signed-in account may not read or write that path.
    public const int PermissionDenied = 62;
    /// A value, path or name that the store refuses (wrong type, out of range, too long).
    public const int InvalidValue = 63;
    /// The local player is not signed in to the game services.
    public const int PlayerNotAuthenticated = 64;
    /// The request itself was malformed or too large.
    public const int BadRequest = 65;
}
