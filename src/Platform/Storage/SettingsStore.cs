using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Gancho.Platform.Storage;

// The settings store: typed key-value pairs held in memory and made durable by Save().
//
// The file, settings.json in the data folder, holds each value with its type, so it is read back as written:
//   { "version": 1,
//     "values": { "FirstPlay": { "int": 0 }, "Volume": { "float": 0.5 }, "Language": { "string": "English" } } }
// JSON has no NaN or infinities; such a float is stored as the string "NaN", "Infinity" or "-Infinity".
//
// Save() writes settings.json.tmp, flushes it to the disk, reads it back and checks it, then swaps it in, keeping
// the previous file as settings.json.bak: at every instant the main file or the backup is complete. Opening reads
// the main file, else the backup, else starts empty, and writes nothing. A file that cannot be read is moved aside
// to settings.json.corrupt-<UTC time>, never deleted, so a first-run wipe that follows cannot destroy it.
// Main thread only.
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    const int FormatVersion = 1;
    static readonly byte[] utf8Bom = [0xEF, 0xBB, 0xBF];

    // Each value is a boxed int, float or string.
    readonly Dictionary<string, object> values;

    public SettingsStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        values = Load();
    }

    public static SettingsStore Open(string dataDir) => new(Path.Combine(dataDir, FileName));

    public string FilePath { get; }
    string BackupPath => FilePath + ".bak";
    string TempPath => FilePath + ".tmp";

    // A copy, so a caller may delete keys while going through them.
    public IReadOnlyCollection<string> Keys => [.. values.Keys];

    public bool HasKey(string key) => values.ContainsKey(key);

    // A key written with another type reads as the default.
    public int GetInt(string key, int def = 0) => values.TryGetValue(key, out var v) && v is int i ? i : def;
    public float GetFloat(string key, float def = 0) => values.TryGetValue(key, out var v) && v is float f ? f : def;
    public string GetString(string key, string def = "") => values.TryGetValue(key, out var v) && v is string s ? s : def;

    public void SetInt(string key, int value) => values[key] = value;
    public void SetFloat(string key, float value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = WellFormed(value);

    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();

    // True when every value is on the disk. On failure it logs an error and returns false; the files are left as
    // they were and the values stay in memory, so a later Save can try again.
    public bool Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            byte[] bytes = Serialise(values);
            using (var tmp = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                tmp.Write(bytes);
                tmp.Flush(flushToDisk: true);
            }
            if (!SameContent(Parse(File.ReadAllBytes(TempPath)), values))
                throw new IOException($"{TempPath} does not read back as written");
            SwapIn();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"Cannot save the settings to {FilePath}: {e.Message}");
            TryDelete(TempPath);
            return false;
        }
    }

    void SwapIn()
    {
        if (!File.Exists(FilePath))
        {
            File.Move(TempPath, FilePath);
            return;
        }
        try
        {
            File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            // Some file systems cannot replace in one step. Between these two moves the backup is the good file,
            // and opening falls back to it.
            if (File.Exists(FilePath))
                File.Move(FilePath, BackupPath, overwrite: true);
            File.Move(TempPath, FilePath);
        }
    }

    Dictionary<string, object> Load()
    {
        if (TryLoad(FilePath) is { } main)
            return main;
        if (TryLoad(BackupPath) is { } backup)
        {
            Log.Info($"Settings read from the backup {BackupPath}");
            return backup;
        }
        Log.Info($"No saved settings in {FilePath}; starting with an empty store");
        return new();
    }

    // Null when the file is missing or unreadable.
    static Dictionary<string, object>? TryLoad(string path)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            MoveAside(path, e.Message);
            return null;
        }
    }

    static void MoveAside(string path, string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++)
            aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            Log.Warning($"Settings file {path} is unreadable ({reason}); moved it to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file {path} is unreadable ({reason}) and cannot be moved aside: {e.Message}");
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless: opening ignores it and the next Save overwrites it.
        }
    }

    // The JSON writer would turn a lone surrogate into U+FFFD; doing it here keeps memory and file equal.
    static string WellFormed(string value) =>
        value.AsSpan().ContainsAnyInRange('\uD800', '\uDFFF') ? Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(value)) : value;

    static byte[] Serialise(Dictionary<string, object> values)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (string key in values.Keys.Order(StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (values[key])
                {
                    case int i: w.WriteNumber("int", i); break;
                    case float f when float.IsFinite(f): w.WriteNumber("float", f); break;
                    case float f: w.WriteString("float", f.ToString(CultureInfo.InvariantCulture)); break;
                    case string s: w.WriteString("string", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    // Throws FormatException saying what is wrong.
    static Dictionary<string, object> Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith(utf8Bom))
            json = json[utf8Bom.Length..];
        try
        {
            using var doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("the top level is not an object");
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v))
                throw new FormatException("\"version\" is missing or not a whole number");
            if (v != FormatVersion)
                throw new FormatException($"version {v} is not supported");
            if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
                throw new FormatException("\"values\" is missing or not an object");

            var result = new Dictionary<string, object>();
            foreach (JsonProperty entry in entries.EnumerateObject())
                result[entry.Name] = ParseValue(entry);
            return result;
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            // Raised for text that is not valid UTF-8.
            throw new FormatException(e.Message, e);
        }
    }

    static object ParseValue(JsonProperty entry)
    {
        JsonProperty[] typed = entry.Value.ValueKind == JsonValueKind.Object ? entry.Value.EnumerateObject().ToArray() : [];
        if (typed.Length == 1)
        {
            JsonElement v = typed[0].Value;
            switch (typed[0].Name)
            {
                case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                    return i;
                case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f):
                    return f;
                case "float" when v.ValueKind == JsonValueKind.String
                    && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
                    && !float.IsFinite(f):
                    return f;
                case "string" when v.ValueKind == JsonValueKind.String:
                    return v.GetString()!;
            }
        }
        throw new FormatException($"the value of \"{entry.Name}\" is not one of {{\"int\": n}}, {{\"float\": x}}, {{\"string\": s}}");
    }

    static bool SameContent(Dictionary<string, object> a, Dictionary<string, object> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v.Equals(kv.Value));
}
