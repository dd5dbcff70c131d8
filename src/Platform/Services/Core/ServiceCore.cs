using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Gancho.Platform.Services.Core;

/// The three services over one store: what the embedded realisation calls directly and the server puts behind
/// HTTP. Every rule lives here, so both behave the same. `address` names where a request came from, for throttling.
public sealed partial class ServiceCore
{
    const string AccessKind = "access";
    const string PlayerKind = "player";

    readonly SqlStore store;
    readonly TokenSigner signer;
    readonly ServiceOptions options;
    readonly FailureThrottle throttle;

    public ServiceCore(SqlStore store, TokenSigner signer, ServiceOptions options)
    {
        this.store = store;
        this.signer = signer;
        this.options = options;
        throttle = new FailureThrottle(options.maxFailedSignIns, options.failureWindow, options.clock);
    }

    DateTimeOffset now => options.clock.GetUtcNow();
    long nowMs => now.ToUnixTimeMilliseconds();

    // ---- accounts

    public async Task<Session> Register(string? email, string? password)
    {
        string normal = CheckEmailAndPassword(email, password);
        if (password!.Length < options.minPasswordLength)
            throw new ServiceException(ServiceErrorCode.WeakPassword, $"The password must have at least {options.minPasswordLength} characters");
        if (await FindByEmail(normal) is not null) throw EmailInUse();
        string hash = await Hashing(() => PasswordHasher.Hash(password, options.passwordIterations));
        var account = new Account(Secrets.NewId(), normal, "");
        try
        {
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
            throw;
        }
    }

    public async Task<Session> SignIn(string? email, string? password, string address)
    {
        string normal = CheckEmailAndPassword(email, password);
        string byAddress = "address:" + address, byAccount = "account:" + normal;
        var wait = Max(throttle.Blocked(byAddress), throttle.Blocked(byAccount));
        if (wait is { } w) throw TooMany(w);

        var row = await FindByEmail(normal);
        if (row is null)
        {
            Failed(byAddress, byAccount);
            throw new ServiceException(ServiceErrorCode.UserNotFound, "There is no account with that e-mail address");
        }
        string? stored = (string?)row[3];
        if (stored is null || !await Hashing(() => PasswordHasher.Verify(password!, stored)))
        {
            Failed(byAddress, byAccount);
            throw new ServiceException(ServiceErrorCode.WrongPassword, "The password is wrong");
        }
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
            var rows = await SqlStore.Rows(c, tx, "SELECT user_id, expires_ms FROM sessions WHERE token_hash = @h", ("h", hash));
            // Each refresh token is used once: taking it away first means two refreshes cannot both succeed.
            int taken = await SqlStore.Exec(c, tx, "DELETE FROM sessions WHERE token_hash = @h", ("h", hash));
            if (rows.Count == 0 || taken != 1 || Convert.ToInt64(rows[0][1], CultureInfo.InvariantCulture) <= nowMs) throw SessionEnded();
            var account = await AccountById(c, tx, (string)rows[0][0]!) ?? throw SessionEnded();
            return await NewSession(c, tx, account);
        });
    }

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
                int claimed = await SqlStore.Exec(c, tx,
                    "UPDATE auth_codes SET used = 1 WHERE code_hash = @h AND used = 0 AND expires_ms > @now", ("h", hash), ("now", nowMs));
                if (claimed != 1) throw BadCredential();
                var player = await SqlStore.Rows(c, tx,
                    "SELECT p.player_id, p.name FROM auth_codes a JOIN players p ON p.player_id = a.player_id WHERE a.code_hash = @h", ("h", hash));
                if (player.Count == 0) throw BadCredential();
                string playerId = (string)player[0][0]!;
                var rows = await SqlStore.Rows(c, tx, AccountColumns + " WHERE player_id = @p", ("p", playerId));
                Account account;
                if (rows.Count > 0) account = ToAccount(rows[0]);
                else
                {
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

    // ---- cloud database

    public async Task Set(string? accessToken, string path, object value)
    {
        string uid = SignedIn(accessToken);
        var segments = TreePath.Split(path);
        if (segments.Length < 3 || segments[0] != "users" || segments[1] != uid)
            throw new ServiceException(ServiceErrorCode.PermissionDenied, "An account writes only below its own node users/(its id)");
        string rest = string.Join('/', segments[2..]);
        TreePath.CheckValue(rest, value, options.maxNameLength);
        await store.InTransaction(async (c, tx) =>
        {
            // A value replaces what was below it and any value above it: the tree never holds both.
            var sql = new StringBuilder("DELETE FROM tree WHERE uid = @u AND (path = @p OR substr(path, 1, @n) = @prefix");
            var args = new List<(string, object?)> { ("u", uid), ("p", rest), ("n", rest.Length + 1), ("prefix", rest + "/") };
            for (int i = 3; i < segments.Length; i++)
            {
                sql.Append($" OR path = @a{i}");
                args.Add(($"a{i}", string.Join('/', segments[2..i])));
            }
            sql.Append(')');
            await SqlStore.Exec(c, tx, sql.ToString(), [.. args]);
            await SqlStore.Exec(c, tx,
                "INSERT INTO tree (uid, path, text_value, int_value) VALUES (@u, @p, @t, @i) ON CONFLICT (uid, path) DO UPDATE SET text_value = excluded.text_value, int_value = excluded.int_value",
                ("u", uid), ("p", rest), ("t", value as string), ("i", value as long?));
            return 0;
        });
    }

    /// What this account may see at the path: its own node whole, and the four statistics of the others.
    public async Task<DataSnapshot> Get(string? accessToken, string path, string? orderBy = null)
    {
        string me = SignedIn(accessToken);
        var segments = TreePath.Split(path);
        if (orderBy is not null) TreePath.Split(orderBy);
        string key = segments.Length == 0 ? "" : segments[^1];
        if (segments.Length > 0 && segments[0] != "users") return new DataSnapshot(key, null);

        var statistics = string.Join(", ", TreePath.Statistics.Select(s => "'" + s + "'"));
        var rows = await store.Run(c => segments.Length < 2
            ? SqlStore.Rows(c, null, $"SELECT uid, path, text_value, int_value FROM tree WHERE uid = @me OR path IN ({statistics})", ("me", me))
            : segments[1] == me
                ? SqlStore.Rows(c, null, "SELECT uid, path, text_value, int_value FROM tree WHERE uid = @u", ("u", me))
                : SqlStore.Rows(c, null, $"SELECT uid, path, text_value, int_value FROM tree WHERE uid = @u AND path IN ({statistics})", ("u", segments[1])));

        var top = new Node("");
        foreach (var row in rows)
        {
            object leaf = row[2] is string s ? s : Convert.ToInt64(row[3], CultureInfo.InvariantCulture);
            top.Put(["users", (string)row[0]!, .. ((string)row[1]!).Split('/')], leaf);
        }
        var node = top;
        foreach (var s in segments)
            if (node is null || !node.children.TryGetValue(s, out node)) break;
        var snapshot = node?.ToSnapshot(key) ?? new DataSnapshot(key, null);
        if (orderBy is null) return snapshot;
        return new DataSnapshot(snapshot.key, snapshot.leaf, DataSnapshot.OrderChildren(snapshot.children, orderBy));
    }

    sealed class Node(string key)
    {
        public readonly SortedDictionary<string, Node> children = new(StringComparer.Ordinal);
        public object? leaf;

        public void Put(string[] path, object value)
        {
            var n = this;
            foreach (var s in path)
            {
                if (!n.children.TryGetValue(s, out var next)) n.children[s] = next = new Node(s);
                n = next;
            }
            n.leaf = value;
        }

        public DataSnapshot ToSnapshot(string as_) =>
            children.Count == 0 ? new DataSnapshot(as_, leaf) : new DataSnapshot(as_, null, [.. children.Values.Select(c => c.ToSnapshot(c.key))]);

        readonly string key = key;
    }

    // ---- game services

    /// A server-side player; the secret is shown once, to the client that keeps it.
    public async Task<PlayerRegistration> RegisterPlayer(string? name)
    {
        string clean = CleanPlayerName(name);
        var registration = new PlayerRegistration(Secrets.NewId(), Secrets.NewToken());
        await store.InTransaction((c, tx) => SqlStore.Exec(c, tx,
            "INSERT INTO players (player_id, name, secret_hash, created_ms) VALUES (@id, @n, @s, @now)",
            ("id", registration.playerId), ("n", clean), ("s", Secrets.StoredForm(registration.secret)), ("now", nowMs)));
        return registration;
    }

    public async Task<PlayerSession> AuthenticatePlayer(string? playerId, string? secret, string address)
    {
        string byAddress = "address:" + address;
        if (throttle.Blocked(byAddress) is { } w) throw TooMany(w);
        var rows = string.IsNullOrEmpty(playerId) || playerId.Length > 64 || string.IsNullOrEmpty(secret) ? []
            : await store.Run(c => SqlStore.Rows(c, null, "SELECT name, secret_hash FROM players WHERE player_id = @id", ("id", playerId)));
        if (rows.Count == 0 || rows[0][1] is not string stored
            || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Secrets.StoredForm(secret!)), Encoding.ASCII.GetBytes(stored)))
        {
            throttle.Fail(byAddress);
            throw new ServiceException(ServiceErrorCode.PlayerNotAuthenticated, "The game services do not know this player");
        }
        return PlayerToken(playerId!, (string)rows[0][0]!);
    }

    /// The player of this computer (embedded only): the person logged in to it, known by name alone.
    public async Task<PlayerSession> LocalPlayer(string name)
    {
        string clean = CleanPlayerName(name);
        string id = "local-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(clean)))[..32];
        await store.InTransaction((c, tx) => SqlStore.Exec(c, tx,
            "INSERT INTO players (player_id, name, secret_hash, created_ms) VALUES (@id, @n, NULL, @now) ON CONFLICT (player_id) DO NOTHING",
            ("id", id), ("n", clean), ("now", nowMs)));
        return PlayerToken(id, clean);
    }

    public async Task<string> IssueServerAuthCode(string? playerToken)
    {
        string player = Player(playerToken);
        string code = Secrets.NewToken();
        await store.InTransaction(async (c, tx) =>
        {
            await SqlStore.Exec(c, tx, "DELETE FROM auth_codes WHERE expires_ms <= @now", ("now", nowMs));
            return await SqlStore.Exec(c, tx, "INSERT INTO auth_codes (code_hash, player_id, expires_ms, used) VALUES (@h, @p, @e, 0)",
                ("h", Secrets.StoredForm(code)), ("p", player), ("e", (now + options.serverAuthCodeLifetime).ToUnixTimeMilliseconds()));
        });
        return code;
    }

    public async Task ReportAchievement(string? playerToken, string? achievementId, double percent)
    {
        string player = Player(playerToken);
        if (string.IsNullOrEmpty(achievementId) || achievementId.Length > 64 || achievementId.Any(char.IsControl))
            throw new ServiceException(ServiceErrorCode.InvalidValue, "An achievement id is 1 to 64 printable characters");
        if (double.IsNaN(percent)) throw new ServiceException(ServiceErrorCode.InvalidValue, "The progress is not a number");
        percent = Math.Clamp(percent, 0, 100);
        long? unlocked = percent >= 100 ? nowMs : null;
        await store.InTransaction((c, tx) => SqlStore.Exec(c, tx,
            """
            INSERT INTO achievements (player_id, achievement_id, percent, unlocked_ms) VALUES (@p, @a, @pc, @u)
            ON CONFLICT (player_id, achievement_id) DO UPDATE SET
              percent = CASE WHEN excluded.percent > achievements.percent THEN excluded.percent ELSE achievements.percent END,
              unlocked_ms = COALESCE(achievements.unlocked_ms, excluded.unlocked_ms)
            """,
            ("p", player), ("a", achievementId), ("pc", percent), ("u", unlocked)));
    }

    public async Task<IReadOnlyList<AchievementState>> ListAchievements(string? playerToken)
    {
        string player = Player(playerToken);
        var rows = await store.Run(c => SqlStore.Rows(c, null,
            "SELECT achievement_id, percent, unlocked_ms FROM achievements WHERE player_id = @p ORDER BY achievement_id", ("p", player)));
        return [.. rows.Select(r => new AchievementState((string)r[0]!, Convert.ToDouble(r[1], CultureInfo.InvariantCulture), r[2] is not null))];
    }

    // ---- helpers

    // Password hashing is slow on purpose (about 0.2 s of a core); a crowd of sign-ins may use three quarters of
    // the cores and no more, so everyone else's cheap requests keep being answered.
    readonly SemaphoreSlim hashing = new(Math.Max(1, Environment.ProcessorCount * 3 / 4));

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

    PlayerSession PlayerToken(string id, string name) =>
        new(id, name, signer.Issue(PlayerKind, id, now + options.accessTokenLifetime));

    async Task<Session> NewSession(DbConnection c, DbTransaction tx, Account account)
    {
        string refresh = Secrets.NewToken();
        await SqlStore.Exec(c, tx, "DELETE FROM sessions WHERE user_id = @u AND expires_ms <= @now", ("u", account.userId), ("now", nowMs));
        await SqlStore.Exec(c, tx, "INSERT INTO sessions (token_hash, user_id, expires_ms) VALUES (@h, @u, @e)",
            ("h", Secrets.StoredForm(refresh)), ("u", account.userId), ("e", (now + options.refreshTokenLifetime).ToUnixTimeMilliseconds()));
        return new Session(account, signer.Issue(AccessKind, account.userId, now + options.accessTokenLifetime), refresh);
    }

    const string AccountColumns = "SELECT user_id, email, display_name, password_hash FROM accounts";

    Task<object?[]?> FindByEmail(string normal) => store.Run(async c =>
        (await SqlStore.Rows(c, null, AccountColumns + " WHERE email = @e", ("e", normal))).FirstOrDefault());

    static async Task<Account?> AccountById(DbConnection c, DbTransaction tx, string uid)
    {
        var rows = await SqlStore.Rows(c, tx, AccountColumns + " WHERE user_id = @u", ("u", uid));
        return rows.Count == 0 ? null : ToAccount(rows[0]);
    }

    static Account ToAccount(object?[] row) => new((string)row[0]!, (string?)row[1] ?? "", (string)row[2]!);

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

    static string CleanPlayerName(string? name)
    {
        string n = new string((name ?? "").Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        if (n.Length == 0) n = "Player";
        return Shorten(n, 64);
    }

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

    static TimeSpan? Max(TimeSpan? a, TimeSpan? b) => a is null ? b : b is null ? a : a > b ? a : b;

    static ServiceException TooMany(TimeSpan wait)
    {
        int minutes = Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes));
        return new ServiceException(ServiceErrorCode.TooManyRequests,
            $"Too many failed sign-ins. Try again in {minutes} minute{(minutes == 1 ? "" : "s")}.");
    }

    static ServiceException EmailInUse() => new(ServiceErrorCode.EmailAlreadyInUse, "The e-mail address is already in use by another account");
    static ServiceException SessionEnded() => new(ServiceErrorCode.NotSignedIn, "The session has ended; sign in again");
    static ServiceException BadCredential() => new(ServiceErrorCode.InvalidCredential, "The credential is not valid, has expired or was already used");
}
