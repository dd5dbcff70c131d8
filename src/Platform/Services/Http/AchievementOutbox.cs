using System.Text.Json;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Services;

/// Achievement progress that could not reach the server, kept in the data folder and sent after the next
/// sign-in to the game services, as a phone's game-services client does when it is offline.
internal sealed class AchievementOutbox
{
    public const string FileName = "gameservices-outbox.json";
    readonly string file;
    readonly object gate = new();

    public AchievementOutbox(string dataDir) => file = Path.Combine(dataDir, FileName);

    public void Keep(string achievementId, double percent)
    {
        lock (gate)
        {
            var all = Read();
            if (!all.TryGetValue(achievementId, out double kept) || percent > kept) all[achievementId] = percent;
            Write(all);
        }
    }

    public Dictionary<string, double> Waiting()
    {
        lock (gate) return Read();
    }

    /// Forgets a report once sent, unless more progress was kept meanwhile.
    public void Sent(string achievementId, double percent)
    {
        lock (gate)
        {
            var all = Read();
            if (all.TryGetValue(achievementId, out double kept) && kept <= percent && all.Remove(achievementId)) Write(all);
        }
    }

    Dictionary<string, double> Read()
    {
        try
        {
            if (!File.Exists(file)) return new();
            return JsonSerializer.Deserialize<Dictionary<string, double>>(File.ReadAllText(file)) ?? new();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Cannot read the achievements waiting in {file}: {e.Message}");
            return new();
        }
    }

    void Write(Dictionary<string, double> all)
    {
        string tmp = file + ".tmp";
        try
        {
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                f.Write(JsonSerializer.SerializeToUtf8Bytes(all));
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot keep the achievements waiting in {file}: {e.Message}");
        }
    }
}
