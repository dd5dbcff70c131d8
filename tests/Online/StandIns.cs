/*
 * Answers the account, database and game-services interfaces from one object with tasks that are
 * already finished: succeeded, faulted or canceled. The public fields are read at each call, so a
 * test can change an answer between two sign-ins. Services passes the same object in all three
 * roles, so a test sees the effects of every role on the one instance it holds. Successful
 * sign-ins replace currentUser, while database writes are accepted and dropped.
 */
using Gancho.Platform.Services;

namespace Gancho.Tests.Online;

/// Account service, database and game services whose answers a test sets, counting the requests they get.
sealed class StandIns : IAccountService, ICloudDatabase, IGameServicesClient
{
    public ReadinessStatus readiness = ReadinessStatus.Available;
    /// The code a sign-in or account creation fails with; null lets it succeed.
    public int? signInCode, createCode, renameCode;
    public bool authenticates = true;
    public string serverAuthCode = "one-time";
    /// "ok", "cancel" or "error": how a credential sign-in ends.
    public string credentialOutcome = "ok";
    /// <summary>
    /// Counts e-mail sign-ins, account creations and renames, refused ones included. Credential
    /// sign-ins, database calls and game-services calls do not change it.
    /// </summary>
    public int requests;
    /// <summary>
    /// Achievement ids in order of arrival, with repeats kept, so a test can see an achievement
    /// reported twice.
    /// </summary>
    public readonly List<string> reports = [];

    public OnlineServices Services() => new(this, this, this, "stand-ins");

    public Task<ReadinessStatus> CheckDependencies() => Task.FromResult(readiness);
    public Account? currentUser { get; private set; }

    public Task<Account> SignInWithEmailAndPassword(string email, string password) => Answer(signInCode, email);
    public Task<Account> CreateUserWithEmailAndPassword(string email, string password) => Answer(createCode, email);

    /// <summary>
    /// A refusal is wrapped in an AggregateException, unlike those of UpdateDisplayName and
    /// SignInWithCredential, so code awaiting this must look at the inner exception for the service
    /// code. A refusal leaves currentUser as it was.
    /// </summary>
    Task<Account> Answer(int? code, string email)
    {
        Interlocked.Increment(ref requests);
        if (code is int c) return Task.FromException<Account>(new AggregateException(new ServiceException(c, $"refused with {c}")));
        currentUser = new Account("u1", email, "");
        return Task.FromResult(currentUser);
    }

    /// <summary>
    /// Needs a signed-in user unless renameCode is set, because the new account is a copy of
    /// currentUser with only the name changed.
    /// </summary>
    public Task UpdateDisplayName(string displayName)
    {
        Interlocked.Increment(ref requests);
        if (renameCode is int c) return Task.FromException(new ServiceException(c, "no rename"));
        currentUser = currentUser! with { displayName = displayName };
        return Task.CompletedTask;
    }

    public void SignOut() => currentUser = null;

    public Credential GameServicesCredential(string code) => new(Credential.GameServicesProvider, code);

    /// <summary>
    /// Any outcome other than "cancel" and "error" succeeds and signs the player in as a side
    /// effect. The canceled task needs a token that is already canceled, as Task.FromCanceled
    /// throws for any other.
    /// </summary>
    public Task<Account> SignInWithCredential(Credential credential) => credentialOutcome switch
    {
        "cancel" => Task.FromCanceled<Account>(new CancellationToken(true)),
        "error" => Task.FromException<Account>(new ServiceException(ServiceErrorCode.InvalidCredential, "the code was used")),
        _ => Task.FromResult(currentUser = new Account("gp1", "", "Player One")),
    };

    public DatabaseReference root => new(this, "");
    public Task SetValue(string path, string value) => Task.CompletedTask;
    public Task SetValue(string path, long value) => Task.CompletedTask;
    /// <summary>
    /// The snapshot holds null whatever was written to the path before, so callers see an empty
    /// database.
    /// </summary>
    public Task<DataSnapshot> GetValue(string path) => Task.FromResult(new DataSnapshot(path, null));
    public Task<DataSnapshot> GetChildrenOrderedBy(string path, string orderBy) => Task.FromResult(new DataSnapshot(path, null));

    /// <summary>
    /// The answer is also stored, so a refusal after an earlier success sets isAuthenticated back
    /// to false.
    /// </summary>
    public Task<bool> Authenticate() => Task.FromResult(isAuthenticated = authenticates);
    public bool isAuthenticated { get; private set; }
    public string playerName => "Player One";
    public Task<string> GetServerAuthCode() => Task.FromResult(serverAuthCode);

    public Task ReportProgress(string achievementId, double percent)
    {
        lock (reports) reports.Add(achievementId);
        return Task.CompletedTask;
    }

    public Task<IReadOnlyList<AchievementState>> ListAchievements() =>
        Task.FromResult<IReadOnlyList<AchievementState>>([]);
}
