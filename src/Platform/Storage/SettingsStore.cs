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
// the previous file as settings.json.bak, and flushes the folder so the swap itself survives a power cut: at every
// instant the main file or the backup is complete. A failed save removes its temporary file and says so once, not
// at every retry. Opening reads the main file, else the backup, else starts empty, and writes nothing. A file whose
// content is broken is moved aside to settings.json.corrupt-<UTC time>, never deleted, so a first-run wipe that
// follows cannot destroy it; if only some values are broken, the others are kept. A file that exists but cannot be
// read (permissions, a disk error) is not the content's fault: it is left in place and this run saves nothing, so
// it is never written over.
// Main thread only, but for the writing of SaveInBackground.
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    const int FormatVersion = 1;
    static readonly byte[] utf8Bom = [0xEF, 0xBB, 0xBF];

    // Each value is a boxed int, float or string.
    readonly Dictionary<string, object> values;
    readonly StorageFiles files;
    // Why this run must not write: a settings file that exists could not be read or moved aside.
    string? cannotSave;
    // Set while saves fail, so a full disk is reported once and its end once.
    bool failing;

    public SettingsStore(string filePath) : this(filePath, StorageFiles.Real)
    {
    }

    internal SettingsStore(string filePath, StorageFiles files)
    {
        FilePath = Path.GetFullPath(filePath);
        this.files = files;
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

    // True when every value is on the disk. On failure it logs an error (once while saves keep failing) and returns
    // false; the files are left as they were and the values stay in memory, so a later Save can try again. A save
    // started in the background is finished first, so what lands last is always the newest.
    public bool Save()
    {
        if (cannotSave is not null)
            lock (writing) return Failed($"Settings are not saved in this run: {cannotSave}");
        long version;
        lock (queued)
        {
            version = ++versions;
            next = null;
        }
        return Write(version, Serialise(values), values);
    }

    // The same save, its writing and flushing on a worker: the frame that asks does not wait for the disk. The
    // values are taken now; saves follow one another in the order they were asked, and one that a newer save
    // overtook is skipped. Save() and WaitForSaves() wait for it.
    public void SaveInBackground()
    {
        if (cannotSave is not null)
        {
            lock (writing) Failed($"Settings are not saved in this run: {cannotSave}");
            return;
        }
        var job = new SaveJob(0, Serialise(values), new Dictionary<string, object>(values));
        lock (queued)
        {
            next = job with { version = ++versions };
            if (draining) return;
            draining = true;
            idle.Reset();
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
    }

    // Returns once no background save is waiting or being written.
    public void WaitForSaves() => idle.Wait();

    sealed record SaveJob(long version, byte[] bytes, Dictionary<string, object> values);

    readonly object queued = new(), writing = new();
    readonly ManualResetEventSlim idle = new(initialState: true);
    SaveJob? next;
    bool draining;
    long versions, written;

    void Drain()
    {
        while (true)
        {
            SaveJob job;
            lock (queued)
            {
                if (next is null)
                {
                    draining = false;
                    idle.Set();
                    return;
                }
                job = next;
                next = null;
            }
            Write(job.version, job.bytes, job.values);
        }
    }

    bool Write(long version, byte[] bytes, Dictionary<string, object> expected)
    {
        lock (writing)
        {
            if (version <= written) return true;
            string folder = Path.GetDirectoryName(FilePath)!;
            try
            {
                files.CreateFolder(folder);
                files.WriteDurably(TempPath, bytes);
                var (back, bad) = Parse(files.ReadAll(TempPath));
                if (bad.Count > 0 || !SameContent(back, expected))
                    throw new IOException($"{TempPath} does not read back as written");
                SwapIn();
                files.FlushFolder(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                // Remove the temporary file before logging: the log may sit on the same full disk.
                TryDelete(TempPath);
                return Failed($"Cannot save the settings to {FilePath}: {e.Message}");
            }
            written = version;
            if (failing)
                Log.Info($"Settings saved to {FilePath} again");
            failing = false;
            return true;
        }
    }

    bool Failed(string message)
    {
        if (!failing)
            Log.Error(message);
        failing = true;
        return false;
    }

    void SwapIn()
    {
        if (!files.Exists(FilePath))
        {
            files.Move(TempPath, FilePath, overwrite: false);
            return;
        }
        try
        {
            files.Replace(TempPath, FilePath, BackupPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            // Some file systems cannot replace in one step. Between these two moves the backup is the good file,
            // and opening falls back to it.
            if (files.Exists(FilePath))
                files.Move(FilePath, BackupPath, overwrite: true);
            files.Move(TempPath, FilePath, overwrite: false);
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
        if (cannotSave is null)
            Log.Info($"No saved settings in {FilePath}; starting with an empty store");
        return new();
    }

    // Null when the file is missing, unreadable or broken as a whole; a file with some bad values gives the rest.
    Dictionary<string, object>? TryLoad(string path)
    {
        byte[] bytes;
        try
        {
            bytes = files.ReadAll(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            cannotSave ??= $"{path} could not be read ({e.Message}) and is left as it is";
            Log.Error($"Cannot read the settings file {path}: {e.Message}. It is left as it is, and settings changed in this run will not be saved");
            return null;
        }

        try
        {
            var (values, bad) = Parse(bytes);
            if (bad.Count > 0)
                MoveAside(path, $"{BadKeys(bad)}; its other {values.Count} values are kept");
            return values;
        }
        catch (FormatException e)
        {
            MoveAside(path, Log.Excerpt(e.Message, 300));
            return null;
        }
    }

    static string BadKeys(List<(string key, string why)> bad)
    {
        const int shown = 5;
        string list = string.Join(", ", bad.Take(shown).Select(b => $"\"{Log.Excerpt(b.key)}\" {b.why}"));
        return bad.Count > shown ? $"{list} and {bad.Count - shown} more bad values" : list;
    }

    void MoveAside(string path, string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; files.Exists(aside); n++)
            aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            files.Move(path, aside, overwrite: false);
            Log.Warning($"Settings file {path} is broken ({reason}); moved it to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Saving would swap the kept file into the backup's place and lose the backup.
            cannotSave ??= $"the broken {path} could not be moved aside ({e.Message})";
            Log.Error($"Settings file {path} is broken ({reason}) and cannot be moved aside: {e.Message}. Settings changed in this run will not be saved");
        }
    }

    void TryDelete(string path)
    {
        try
        {
            files.Delete(path);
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

    // The well-formed values and the keys whose values are not; throws FormatException saying what is wrong
    // when the file as a whole is not a settings file.
    static (Dictionary<string, object> values, List<(string key, string why)> bad) Parse(byte[] bytes)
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
            var bad = new List<(string, string)>();
            foreach (JsonProperty entry in entries.EnumerateObject())
            {
                string key = entry.Name;
                var (value, why) = ParseValue(entry.Value);
                if (value is not null)
                    result[key] = value;
                else
                {
                    // A later copy of the key must not leave an earlier one standing.
                    result.Remove(key);
                    bad.Add((key, why));
                }
            }
            return (result, bad);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            // Raised for a key that is not valid UTF-8.
            throw new FormatException(e.Message, e);
        }
    }

    // The value, or null and why it is not one of the three typed shapes.
    static (object? value, string why) ParseValue(JsonElement value)
    {
        const string shapes = "is not one of {\"int\": n}, {\"float\": x}, {\"string\": s}";
        JsonProperty[] typed = value.ValueKind == JsonValueKind.Object ? value.EnumerateObject().ToArray() : [];
        if (typed.Length != 1)
            return (null, shapes);
        JsonElement v = typed[0].Value;
        switch (typed[0].Name)
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                return (i, "");
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f):
                return (f, "");
            case "float" when v.ValueKind == JsonValueKind.String
                && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
                && !float.IsFinite(f):
                return (f, "");
            case "string" when v.ValueKind == JsonValueKind.String:
                try
                {
                    return (v.GetString()!, "");
                }
                catch (InvalidOperationException)
                {
                    return (null, "is not valid UTF-8 text");
                }
        }
        return (null, shapes);
    }

    static bool SameContent(Dictionary<string, object> a, Dictionary<string, object> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v.Equals(kv.Value));
}
