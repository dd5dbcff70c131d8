namespace Gancho.Platform.Services;

/// The account service: e-mail and password accounts with a display name, and sign-in with a game-services
/// credential. Requests are asynchronous; a failed one throws ServiceException with its code.
public interface IAccountService
{
    /// Checks that the service can be used (opens the local database, or asks the server whether it is there).
    Task<ReadinessStatus> CheckDependencies();

    /// The signed-in account, or null.
    Account? currentUser { get; }

    Task<Account> SignInWithEmailAndPassword(string email, string password);

    /// Creates an account and signs it in.
    Task<Account> CreateUserWithEmailAndPassword(string email, string password);

    /// Changes the signed-in account's display name.
    Task UpdateDisplayName(string displayName);

    /// Immediate: forgets the session here and ends it at the service in the background.
    void SignOut();

    /// A credential from the game services' one-time server auth code.
    Credential GameServicesCredential(string serverAuthCode);

    /// Signs in with a credential; a used, expired or unknown code fails with InvalidCredential (17).
    Task<Account> SignInWithCredential(Credential credential);
}
