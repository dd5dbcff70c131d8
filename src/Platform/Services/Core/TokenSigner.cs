using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Gancho.Platform.Services;

/// Signed access tokens "kind.subject.expiry.signature" (HMAC-SHA256). The key comes from outside (a file the
/// server makes at its first start, or a fresh random key for the embedded store); none is built in.
public sealed class TokenSigner
{
    readonly byte[] key;

    public TokenSigner(byte[] key)
    {
        if (key.Length < 32) throw new ArgumentException("the signing key needs at least 256 bits", nameof(key));
        this.key = key;
    }

    public string Issue(string kind, string subject, DateTimeOffset expires)
    {
        string body = $"{kind}.{subject}.{expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)}";
        return body + "." + Sign(body);
    }

    /// The subject of a valid, unexpired token of the kind; null for anything else.
    public string? Verify(string? token, string kind, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 512) return null;
        var parts = token.Split('.');
        if (parts.Length != 4 || parts[0] != kind) return null;
        string body = $"{parts[0]}.{parts[1]}.{parts[2]}";
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(body)), Encoding.ASCII.GetBytes(parts[3])))
            return null;
        if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long exp) || now.ToUnixTimeSeconds() >= exp)
            return null;
        return parts[1];
    }

    string Sign(string body) => Secrets.Base64Url(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(body)));

    /// Reads the key file, or makes one with a new random key readable by its owner only.
    public static byte[] LoadOrCreateKey(string path)
    {
        if (File.Exists(path))
        {
            byte[] existing = Convert.FromBase64String(File.ReadAllText(path).Trim());
            if (existing.Length < 32) throw new InvalidDataException($"the signing key in {path} is shorter than 256 bits");
            return existing;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        byte[] key = RandomNumberGenerator.GetBytes(32);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(path, options))
        {
            file.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(key)));
            file.Flush(flushToDisk: true);
        }
        return key;
    }
}
