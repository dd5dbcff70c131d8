/*
 * Maps a data folder and a server address to one JSON file, and reads or replaces the registration
 * in it. The constructor only works out the path; Load and Save touch the disk and turn I/O and
 * permission failures into a logged warning.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Services;

/// This computer's game-services player at one server: its id and secret, kept in the data folder in a file
/// only its owner can read (the server keeps only a hash of the secret).
internal sealed class PlayerIdentity
{
    readonly string file;

    public PlayerIdentity(string dataDir, Uri server)
    {
        // Twelve hex digits are the hash's first 6 bytes, so another server address leads to
        // another file.
        string tag = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(server.AbsoluteUri)))[..12];
        file = Path.Combine(dataDir, $"gameservices-{tag}.json");
    }

    public PlayerRegistration? Load()
    {
        try
        {
            // A missing file is the normal first run, so it gives null without a warning.
            if (!File.Exists(file)) return null;
            return JsonSerializer.Deserialize<PlayerRegistration>(File.ReadAllText(file), Wire.json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Cannot read the game-services player file {file}: {e.Message}");
            return null;
        }
    }

    public void Save(PlayerRegistration registration)
    {
        // The new content goes to a side file first, so a failed write leaves the previous
        // registration whole.
        string tmp = file + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            // Setting UnixCreateMode throws on Windows.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(tmp, options))
            {
                f.Write(JsonSerializer.SerializeToUtf8Bytes(registration, Wire.json));
                // Must reach the disk before the rename, or a power loss could leave the final
                // name on incomplete data.
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot keep the game-services player file {file}: {e.Message}; the next start registers a new player");
        }
    }
}
