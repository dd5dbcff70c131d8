/*
 * Handles players from their creation to their achievements. RegisterPlayer and LocalPlayer make
 * player rows, and AuthenticatePlayer and LocalPlayer hand out the signed player token that the
 * other calls need. IssueServerAuthCode turns that token into a short-lived code, which
 * SignInWithCode later exchanges for an account session. Player resolves the token to a player id
 * before any of those calls touches the store.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Gancho.Platform.Services;

// The game services: players, the one-time server auth code and achievements.
public sealed partial class ServiceCore
{
    /// A server-side player; the secret is shown once, to the client that keeps it.
    public async Task<PlayerRegistration> RegisterPlayer(string? name)
    {
        string clean = CleanPlayerName(name);
        var registration = new PlayerRegistration(Secrets.NewId(), Secrets.NewToken());
        // Only the hash is stored, so the secret in the returned registration cannot be read back
        // later.
        await store.InTransaction((c, tx) => SqlStore.Exec(c, tx,
            "INSERT INTO players (player_id, name, secret_hash, created_ms) VALUES (@id, @n, @s, @now)",
            ("id", registration.playerId), ("n", clean), ("s", Secrets.StoredForm(registration.secret)), ("now", nowMs)));
        return registration;
    }

    public async Task<PlayerSession> AuthenticatePlayer(string? playerId, string? secret, string address)
    {
        string byAddress = "address:" + address;
        if (throttle.Blocked(byAddress) is { } w) throw TooMany(w);
        // A missing or overlong id, or a missing secret, yields no rows without a query and so
        // takes the same failure path as an unknown player.
        var rows = string.IsNullOrEmpty(playerId) || playerId.Length > 64 || string.IsNullOrEmpty(secret) ? []
            : await store.Run(c => SqlStore.Rows(c, null, "SELECT name, secret_hash FROM players WHERE player_id = @id", ("id", playerId)));
        // Players made by LocalPlayer have a NULL secret_hash, so they fail the string test here
        // and cannot sign in with a secret.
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
        // The id is derived from the cleaned name, so the same name gives the same player each
        // time: "local-" plus the first 32 hex digits (128 bits) of the hash. The insert then
        // leaves an existing row as it is.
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
            // Each new code first clears out the expired ones of all players, which keeps the
            // table from growing.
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
        // This must come before the clamp, because Math.Clamp passes NaN through.
        if (double.IsNaN(percent)) throw new ServiceException(ServiceErrorCode.InvalidValue, "The progress is not a number");
        percent = Math.Clamp(percent, 0, 100);
        // Only a report that reaches 100 after clamping carries an unlock time; 250 counts as 100,
        // and 99.9 leaves it null.
        long? unlocked = percent >= 100 ? nowMs : null;
        // Progress never goes back and the first unlock time stays: reports of 40, 100 and 30
        // leave 100 with the time of the second report.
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
        // Whether it is unlocked follows from the stored time, not from the percentage.
        return [.. rows.Select(r => new AchievementState((string)r[0]!, Convert.ToDouble(r[1], CultureInfo.InvariantCulture), r[2] is not null))];
    }
}
