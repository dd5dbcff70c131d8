/*
 * Turns a password into one self-contained text and checks passwords against such texts. Hash
 * joins scheme, iteration count, salt and derived bytes with '$'; Verify splits them in that order
 * and has Derive repeat the computation. A change to the layout or to Derive must therefore keep
 * both sides in step.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Gancho.Platform.Services;

/// PBKDF2-SHA512 with a per-user random salt. A stored hash names its own iteration count, so raising the
/// count later still verifies the old hashes.
public static class PasswordHasher
{
    public const int DefaultIterations = 210_000;
    const string Scheme = "pbkdf2-sha512";
    const int SaltBytes = 16;
    const int HashBytes = 64;

    public static string Hash(string password, int iterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Derive(password, salt, iterations);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        // A wrong number of parts, another scheme, or a count that is not plain digits of at least
        // 1 gives false, not an exception.
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        // The comparison's time does not show where the bytes differ; a stored hash of another
        // length gives false.
        return CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), expected);
    }

    static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA512, HashBytes);
}
