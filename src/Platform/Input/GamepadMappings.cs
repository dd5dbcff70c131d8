using Gancho.Platform.Storage;

namespace Gancho.Platform.Input;

/// The player's own gamepad mapping database: a gamecontrollerdb.txt they put in the data folder,
/// in the SDL mapping format (one pad a line: GUID, name, then button:binding pairs). The game
/// ships none; pads the built-in list does not know work once their line is there.
public static class GamepadMappings
{
    public const string FileName = "gamecontrollerdb.txt";
    // A real database is a few hundred kilobytes; anything far past that is not one.
    const long MaxBytes = 8 << 20;

    /// The usable lines of the folder's database, joined, or none when there is no file. Lines
    /// that are not mappings are skipped and counted in the log, never passed on.
    public static string? Read(string folder, out int count)
    {
        count = 0;
        var path = Path.Combine(folder, FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxBytes)
            {
                Log.Warning($"{path}: {info.Length} bytes is too large for a gamepad mapping database; not loaded");
                return null;
            }
            var kept = new List<string>();
            int bad = 0, number = 0, firstBad = 0;
            foreach (var raw in File.ReadLines(path))
            {
                number++;
                var line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                if (IsMapping(line)) kept.Add(line);
                else if (bad++ == 0) firstBad = number;
            }
            if (bad > 0) Log.Warning($"{path}: {bad} line(s) are not gamepad mappings and were skipped (the first is line {firstBad})");
            count = kept.Count;
            Log.Info($"Gamepad mappings: {count} from {path}");
            return string.Join('\n', kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: could not be read ({e.Message}); the built-in gamepad mappings are used");
            return null;
        }
    }

    /// GUID of 32 hex digits, a name, then at least one name:binding pair.
    public static bool IsMapping(string line)
    {
        var parts = line.Split(',');
        if (parts.Length < 3 || parts[0].Length != 32 || !parts[0].All(Uri.IsHexDigit) || parts[1].Length == 0) return false;
        int pairs = 0;
        for (int i = 2; i < parts.Length; i++)
        {
            if (parts[i].Length == 0) continue;
            int colon = parts[i].IndexOf(':');
            if (colon <= 0 || colon == parts[i].Length - 1) return false;
            pairs++;
        }
        return pairs > 0;
    }
}
