/*
 * Registers accounts, signs them in and keeps their sessions. Register, SignIn, SignInWithCode and
 * Refresh all end in NewSession, which stores a hashed refresh token and issues a signed access
 * token inside the caller's transaction. Later requests show the access token, and SignedIn turns
 * it into a user id without asking the store. Password work goes through Hashing, which limits how
 * much runs at once, and failed attempts are counted in one throttle that is asked before
 * credentials are checked.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Gancho.Platform.Services;

/// The three services over one store: what the embedded realisation calls directly and the server puts behind
/// HTTP. Every rule lives here, so both behave the same. `address` names where a request came from, for throttling.
public sealed partial class ServiceCore
{
    /// <summary>
    /// The kind goes to the signer both when a token is issued and when it is verified: SignedIn
    /// asks for this one, Player for the other.
    /// </summary>
    const string AccessKind = "access";
    const string PlayerKind = "player";

    readonly SqlStore store;
    readonly TokenSigner signer;
    readonly ServiceOptions options;
    /// <summary>
    /// Shared by password, code and player sign-ins. Keys start with "address:" or "account:", so
    /// the two sorts cannot collide, and failures of all three add up for one address.
    /// </summary>
    readonly FailureThrottle throttle;

    public ServiceCore(SqlStore store, TokenSigner signer, ServiceOptions options)
    {
        this.store = store;
        this.signer = signer;
        this.options = options;
        throttle = new FailureThrottle(options.maxFailedSignIns, options.failureWindow, options.clock);
    }

    /// Waits up to `wait` for writes already accepted to reach the disk, then closes the store.
    public bool Close(TimeSpan wait) => store.Close(wait);

    DateTimeOffset now => options.clock.GetUtcNow();
    long nowMs => now.ToUnixTimeMilliseconds();


    public async Task<Session> Register(string? email, string? password)
    {
        string normal = CheckEmailAndPassword(email, password);
        if (password!.Length < options.minPasswordLength)
            throw new ServiceException(ServiceErrorCode.WeakPassword, $"The password must have at least {options.minPasswordLength} characters");
        // An early answer that spares the slow hashing; it does not settle a race, which the catch
        // below handles.
        if (await FindByEmail(normal) is not null) throw EmailInUse();
        string hash = await Hashing(() => PasswordHasher.Hash(password, options.passwordIterations));
        var account = new Account(Secrets.NewId(), normal, "");
        try
        {
            // The account and its first session are written in one transaction.
            return await store.InTransaction(async (c, tx) =>
            {
                await SqlStore.Exec(c, tx,
                    "INSERT INTO accounts (user_id, email, display_name, password_hash, player_id, created_ms) VALUES (@id, @email, '', @hash, NULL, @now)",
                    ("id", account.userId), ("email", normal), ("hash", hash), ("now", nowMs));
                return await NewSession(c, tx, account);
            });
        }
        catch (DbException)
        {
            // Two registrations of one address at once: the unique index refused the second.
            if (await FindByEmail(normal) is not null) throw EmailInUse();
            // The address is still free, so the insert failed for some other reason and the caller
            // gets that error.
            throw;
        }
    }

    public async Task<Session> SignIn(string? email, string? password, string address)
    {
        string normal = CheckEmailAndPassword(email, password);
        string byAddress = "address:" + address, byAccount = "account:" + normal;
        // Either key can block, and the longer wait is reported. This runs before the lookup and
        // the hashing, so a blocked attempt costs little.
        var wait = Max(throttle.Blocked(byAddress), throttle.Blocked(byAccount));
        if (wait is { } w) throw TooMany(w);

        var row = await FindByEmail(normal);
        if (row is null)
        {
            Failed(byAddress, byAccount);
            throw new ServiceException(ServiceErrorCode.UserNotFound, "There is no account with that e-mail address");
        }
        string? stored = (string?)row[3];
        // A row without a password hash is treated as a wrong password.
        if (stored is null || !await Hashing(() => PasswordHasher.Verify(password!, stored)))
        {
            Failed(byAddress, byAccount);
            throw new ServiceException(ServiceErrorCode.WrongPassword, "The password is wrong");
        }
        // Only the account's failures are forgotten. Those of the address stay until they age out,
        // so a success on one account does not wipe out failures made against others.
        throttle.Clear(byAccount);
        var account = ToAccount(row);
        return await store.InTransaction((c, tx) => NewSession(c, tx, account));
    }

    public async Task<Session> Refresh(string? refreshToken)
    {
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > 256) throw SessionEnded();
        string hash = Secrets.StoredForm(refreshToken);
        return await store.InTransaction(async (c, tx) =>
        {
            // Read before the delete, which removes the user id and expiry needed below.
            var rows = await SqlStore.Rows(c, tx, "SELECT user_id, expires_ms FROM sessions WHERE token_hash = @h", ("h", hash));
            // Each refresh token is used once: taking it away first means two refreshes cannot both succeed.
            int taken = await SqlStore.Exec(c, tx, "DELETE FROM sessions WHERE token_hash = @h", ("h", hash));
            // An unknown, already used or expired token, or a deleted account, all end in the same
            // NotSignedIn error.
            if (rows.Count == 0 || taken != 1 || Convert.ToInt64(rows[0][1], CultureInfo.InvariantCulture) <= nowMs) throw SessionEnded();
            var account = await AccountById(c, tx, (string)rows[0][0]!) ?? throw SessionEnded();
            return await NewSession(c, tx, account);
        });
    }

    /// <summary>
    /// A missing, overlong or unknown token is no error: there is simply nothing to delete, so
    /// signing out twice succeeds.
    /// </summary>
    public Task SignOut(string? refreshToken)
    {
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > 256) return Task.CompletedTask;
        return store.InTransaction((c, tx) => SqlStore.Exec(c, tx, "DELETE FROM sessions WHERE token_hash = @h", ("h", Secrets.StoredForm(refreshToken))));
    }

    public async Task<Account> UpdateDisplayName(string? accessToken, string? displayName)
    {
        string uid = SignedIn(accessToken);
        string name = displayName ?? "";
        TreePath.CheckName(name, options.maxNameLength);
        return await store.InTransaction(async (c, tx) =>
        {
            await SqlStore.Exec(c, tx, "UPDATE accounts SET display_name = @n WHERE user_id = @u", ("n", name), ("u", uid));
            // Read back in the same transaction, so the result holds the stored name; a valid
            // token whose account is gone counts as an ended session.
            return await AccountById(c, tx, uid) ?? throw SessionEnded();
        });
    }

    /// Signs in with a one-time server auth code; the game-services player's account is made on first use.
    public async Task<Session> SignInWithCode(string? code, string address)
    {
        string byAddress = "address:" + address;
        if (throttle.Blocked(byAddress) is { } w) throw TooMany(w);
        if (string.IsNullOrEmpty(code) || code.Length > 256)
        {
            throttle.Fail(byAddress);
            throw BadCredential();
        }
        string hash = Secrets.StoredForm(code);
        try
        {
            return await store.InTransaction(async (c, tx) =>
            {
                // Checking and claiming are one statement, so of two requests with the same code
                // only one sees a count of 1. A separate SELECT first would let both through.
                int claimed = await SqlStore.Exec(c, tx,
                    "UPDATE auth_codes SET used = 1 WHERE code_hash = @h AND used = 0 AND expires_ms > @now", ("h", hash), ("now", nowMs));
                if (claimed != 1) throw BadCredential();
                var player = await SqlStore.Rows(c, tx,
                    "SELECT p.player_id, p.name FROM auth_codes a JOIN players p ON p.player_id = a.player_id WHERE a.code_hash = @h", ("h", hash));
                if (player.Count == 0) throw BadCredential();
                string playerId = (string)player[0][0]!;
                // A player's later sign-ins find the account made on the first one by its
                // player_id.
                var rows = await SqlStore.Rows(c, tx, AccountColumns + " WHERE player_id = @p", ("p", playerId));
                Account account;
                if (rows.Count > 0) account = ToAccount(rows[0]);
                else
                {
                    // Such an account has neither address nor password: both are stored as NULL,
                    // and ToAccount later reads the address as "".
                    account = new Account(Secrets.NewId(), "", Shorten((string)player[0][1]!, options.maxNameLength));
                    await SqlStore.Exec(c, tx,
                        "INSERT INTO accounts (user_id, email, display_name, password_hash, player_id, created_ms) VALUES (@id, NULL, @n, NULL, @p, @now)",
                        ("id", account.userId), ("n", account.displayName), ("p", playerId), ("now", nowMs));
                }
                return await NewSession(c, tx, account);
            });
        }
        catch (ServiceException e) when (e.code == ServiceErrorCode.InvalidCredential)
        {
            throttle.Fail(byAddress);
            throw;
        }
    }

    // Password hashing is slow on purpose (about 0.2 s of a core); a crowd of sign-ins may use three quarters of
    // the cores and no more, so everyone else's cheap requests keep being answered.
    readonly SemaphoreSlim hashing = new(Math.Max(1, Environment.ProcessorCount * 3 / 4));

    /// <summary>
    /// The limit is three quarters of the processors, rounded down but at least 1: 8 give 6, and 1
    /// gives 1. Task.Run moves the work off the caller's thread, and the finally returns the slot
    /// even when the work throws.
    /// </summary>
    async Task<T> Hashing<T>(Func<T> work)
    {
        await hashing.WaitAsync();
        try { return await Task.Run(work); }
        finally { hashing.Release(); }
    }

    string SignedIn(string? accessToken) =>
        signer.Verify(accessToken, AccessKind, now) ?? throw SessionEnded();

    string Player(string? playerToken) =>
        signer.Verify(playerToken, PlayerKind, now)
        ?? throw new ServiceException(ServiceErrorCode.PlayerNotAuthenticated, "The local player is not signed in to the game services");

    /// <summary>
    /// Player tokens live as long as access tokens but have no refresh token; a new one comes from
    /// authenticating again.
    /// </summary>
    PlayerSession PlayerToken(string id, string name) =>
        new(id, name, signer.Issue(PlayerKind, id, now + options.accessTokenLifetime));

    /// <summary>
    /// Must run in the caller's transaction, so that the session stands or falls with the change
    /// that led to it. It removes only this account's expired sessions; live ones stay, so several
    /// devices can be signed in together.
    /// </summary>
    async Task<Session> NewSession(DbConnection c, DbTransaction tx, Account account)
    {
        string refresh = Secrets.NewToken();
        await SqlStore.Exec(c, tx, "DELETE FROM sessions WHERE user_id = @u AND expires_ms <= @now", ("u", account.userId), ("now", nowMs));
        await SqlStore.Exec(c, tx, "INSERT INTO sessions (token_hash, user_id, expires_ms) VALUES (@h, @u, @e)",
            ("h", Secrets.StoredForm(refresh)), ("u", account.userId), ("e", (now + options.refreshTokenLifetime).ToUnixTimeMilliseconds()));
        return new Session(account, signer.Issue(AccessKind, account.userId, now + options.accessTokenLifetime), refresh);
    }

    /// <summary>
    /// ToAccount and SignIn read these columns by position (password_hash is 3), so keep the order
    /// when changing the list.
    /// </summary>
    const string AccountColumns = "SELECT user_id, email, display_name, password_hash FROM accounts";

    /// <summary>
    /// Expects an address already passed through NormaliseEmail, the form in which Register stores
    /// it.
    /// </summary>
    Task<object?[]?> FindByEmail(string normal) => store.Run(async c =>
        (await SqlStore.Rows(c, null, AccountColumns + " WHERE email = @e", ("e", normal))).FirstOrDefault());

    static async Task<Account?> AccountById(DbConnection c, DbTransaction tx, string uid)
    {
        var rows = await SqlStore.Rows(c, tx, AccountColumns + " WHERE user_id = @u", ("u", uid));
        return rows.Count == 0 ? null : ToAccount(rows[0]);
    }

    static Account ToAccount(object?[] row) => new((string)row[0]!, (string?)row[1] ?? "", (string)row[2]!);

    /// <summary>
    /// Returns the normalised address. The upper limit applies to each sign-in too and bounds the
    /// hashing input; the minimum length is checked only by Register, so a later, stricter minimum
    /// does not lock out existing accounts.
    /// </summary>
    string CheckEmailAndPassword(string? email, string? password)
    {
        if (string.IsNullOrWhiteSpace(email)) throw new ServiceException(ServiceErrorCode.MissingEmail, "An e-mail address is needed");
        if (string.IsNullOrEmpty(password)) throw new ServiceException(ServiceErrorCode.MissingPassword, "A password is needed");
        if (password.Length > options.maxPasswordLength)
            throw new ServiceException(ServiceErrorCode.InvalidValue, $"A password has at most {options.maxPasswordLength} characters");
        return NormaliseEmail(email);
    }

    /// One spelling per address: trimmed, NFC, lower case; the shape local@domain.tld.
    public static string NormaliseEmail(string email)
    {
        string e = email.Trim().Normalize(NormalizationForm.FormC).ToLowerInvariant();
        if (e.Length > 254 || !EmailShape().IsMatch(e)) throw new ServiceException(ServiceErrorCode.InvalidEmail, "The e-mail address is not valid");
        return e;
    }

    [GeneratedRegex(@"^[^@\s\p{C}]{1,64}@[^@\s\p{C}.]+(\.[^@\s\p{C}.]+)+$")]
    private static partial Regex EmailShape();

    /// <summary>
    /// Removes control characters, then trims; a name with nothing left becomes "Player", so the
    /// result is never empty.
    /// </summary>
    static string CleanPlayerName(string? name)
    {
        string n = new string((name ?? "").Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        if (n.Length == 0) n = "Player";
        return Shorten(n, 64);
    }

    /// <summary>
    /// Counts text elements, not chars, so an emoji or a letter with combining accents is never cut
    /// in half; the result can hold more than max chars.
    /// </summary>
    static string Shorten(string s, int max)
    {
        var info = new StringInfo(s);
        return info.LengthInTextElements <= max ? s : info.SubstringByTextElements(0, max);
    }

    void Failed(string byAddress, string byAccount)
    {
        throttle.Fail(byAddress);
        throttle.Fail(byAccount);
    }

    /// <summary>
    /// Null means not blocked: null and 3 minutes give 3 minutes, and two nulls give null.
    /// </summary>
    static TimeSpan? Max(TimeSpan? a, TimeSpan? b) => a is null ? b : b is null ? a : a > b ? a : b;

    static ServiceException TooMany(TimeSpan wait)
    {
        // Rounds up so that nobody is told to return too early: 61 seconds give 2 minutes, 5
        // seconds give 1.
        int minutes = Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes));
        return new ServiceException(ServiceErrorCode.TooManyRequests,
            $"Too many failed sign-ins. Try again in {minutes} minute{(minutes == 1 ? "" : "s")}.");
    }

    static ServiceException EmailInUse() => new(ServiceErrorCode.EmailAlreadyInUse, "The e-mail address is already in use by another account");
    /// <summary>
    /// AccountService takes this code as its cue to renew the token once, so an expired access
    /// token must keep reporting it.
    /// </summary>
    static ServiceException SessionEnded() => new(ServiceErrorCode.NotSignedIn, "The session has ended; sign in again");
    static ServiceException BadCredential() => new(ServiceErrorCode.InvalidCredential, "The credential is not valid, has expired or was already used");
}
