using System.Security.Cryptography;
using System.Text;

namespace Gancho.Platform.Services;

/// Random secrets and the one-way form under which they are stored.
public static class Secrets
{
    /// 256 random bits as URL-safe text.
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// The stored form of a token: high-entropy secrets need no salt or stretching, only a one-way hash.
    public static string StoredForm(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
