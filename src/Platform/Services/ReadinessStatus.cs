namespace Gancho.Platform.Services;

/// Outcome of the account service's readiness check; only Available (0) lets the menus use the services.
public enum ReadinessStatus
{
    Available = 0,
    /// The companion server could not be reached; the game plays on offline.
    UnavailableUnreachable = 1,
    /// Something answered at the server address, but not a Gancho server of this version.
    UnavailableInvalid = 2,
    /// The database on this computer could not be opened.
    UnavailableStorage = 3,
}
