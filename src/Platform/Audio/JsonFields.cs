/*
 * Wraps one JSON object and turns a missing, mistyped or out-of-range field into a
 * SoundFileException that carries the file and the field's path. The reading methods go through
 * TryGet, which notes the key in a set, and nested objects get wrappers with a longer path and a
 * set of their own. A caller reads the fields it knows first and calls RejectUnknown last, on each
 * wrapper, because that check does not descend into children.
 */
using System.Text.Json;

namespace Gancho.Platform.Audio;

/// Reads one JSON object of a sound file, keeping the field path for error messages and
/// rejecting fields nobody asked for, so a misspelt key is an error rather than a silent default.
internal sealed class JsonFields
{
    readonly string file;
    readonly string path;
    readonly JsonElement element;
    /// <summary>
    /// Names compare by exact case, as the JSON lookup does: after reading "freq", a "Freq" in the
    /// file is still unknown.
    /// </summary>
    readonly HashSet<string> asked = new();

    public JsonFields(string file, string path, JsonElement element)
    {
        this.file = file;
        this.path = path;
        this.element = element;
        // Checked here so the other methods can rely on an object; property lookup and enumeration
        // throw on other kinds.
        if (element.ValueKind != JsonValueKind.Object)
            throw new SoundFileException(file, path, $"expected an object, found {Kind(element)}");
    }

    /// <summary>
    /// At the root the path is empty and the key stands alone; under "layers[0]", "freq" becomes
    /// "layers[0].freq".
    /// </summary>
    public string Field(string key) => path.Length == 0 ? key : $"{path}.{key}";

    public SoundFileException Error(string key, string problem) => new(file, Field(key), problem);

    /// <summary>
    /// Does not note the key, so a field that is only tested here is still refused by
    /// RejectUnknown.
    /// </summary>
    public bool Has(string key) => element.TryGetProperty(key, out _);

    bool TryGet(string key, out JsonElement value)
    {
        asked.Add(key);
        return element.TryGetProperty(key, out value);
    }

    /// <summary>
    /// A null fallback makes the field required. The fallback itself is not range-checked, and a
    /// JSON null counts as a wrong kind, not as absent.
    /// </summary>
    public float Number(string key, float? fallback, float min, float max)
    {
        if (!TryGet(key, out var v))
            return fallback ?? throw Error(key, "missing");
        if (v.ValueKind != JsonValueKind.Number)
            throw Error(key, $"expected a number, found {Kind(v)}");
        double d = v.GetDouble();
        // Both bounds are allowed, and the check runs on the double before it is narrowed.
        if (!(d >= min && d <= max))
            throw Error(key, $"{d} is outside {min}..{max}");
        return (float)d;
    }

    public int Integer(string key, int? fallback, int min, int max)
    {
        float f = Number(key, fallback, min, max);
        // Judged by value, not spelling: 2.0 passes as 2, while 2.5 fails.
        if (f != MathF.Floor(f)) throw Error(key, $"expected a whole number, found {f}");
        return (int)f;
    }

    public string Text(string key)
    {
        if (!TryGet(key, out var v)) throw Error(key, "missing");
        if (v.ValueKind != JsonValueKind.String) throw Error(key, $"expected a string, found {Kind(v)}");
        return v.GetString()!;
    }

    /// A string, or an array of strings read as one joined by spaces (long note lines).
    public string Lines(string key)
    {
        if (!TryGet(key, out var v)) throw Error(key, "missing");
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
        if (v.ValueKind != JsonValueKind.Array) throw Error(key, $"expected a string or an array of strings, found {Kind(v)}");
        var lines = new List<string>();
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
                throw new SoundFileException(file, $"{Field(key)}[{lines.Count}]", $"expected a string, found {Kind(item)}");
            lines.Add(item.GetString()!);
        }
        // ["a b", "c"] gives "a b c"; an empty array gives an empty string.
        return string.Join(' ', lines);
    }

    /// <summary>
    /// Only an absent key gives null; a present value that is not an object, JSON null included,
    /// throws in the constructor.
    /// </summary>
    public JsonFields? OptionalObject(string key) =>
        TryGet(key, out var v) ? new JsonFields(file, Field(key), v) : null;

    public List<JsonFields> Objects(string key)
    {
        if (!TryGet(key, out var v)) throw Error(key, "missing");
        if (v.ValueKind != JsonValueKind.Array) throw Error(key, $"expected an array, found {Kind(v)}");
        var list = new List<JsonFields>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
            list.Add(new JsonFields(file, $"{Field(key)}[{i++}]", item));
        // Callers can count on at least one element.
        if (list.Count == 0) throw Error(key, "is empty");
        return list;
    }

    public float[] Numbers(string key, float min, float max)
    {
        // Unlike Objects, an absent or empty array is accepted and gives no numbers.
        if (!TryGet(key, out var v)) return [];
        if (v.ValueKind != JsonValueKind.Array) throw Error(key, $"expected an array of numbers, found {Kind(v)}");
        var list = new List<float>();
        foreach (var item in v.EnumerateArray())
        {
            // Earlier items were all added, so the count is this item's index.
            string at = $"{Field(key)}[{list.Count}]";
            if (item.ValueKind != JsonValueKind.Number)
                throw new SoundFileException(file, at, $"expected a number, found {Kind(item)}");
            double d = item.GetDouble();
            if (!(d >= min && d <= max)) throw new SoundFileException(file, at, $"{d} is outside {min}..{max}");
            list.Add((float)d);
        }
        return list.ToArray();
    }

    /// Every member of this object as an object of its own (a drum kit's entries).
    public List<(string key, JsonFields value)> Members()
    {
        var list = new List<(string, JsonFields)>();
        foreach (var p in element.EnumerateObject())
        {
            // Marks each name as known, so unknown fields can then only be found through the
            // returned wrappers.
            asked.Add(p.Name);
            list.Add((p.Name, new JsonFields(file, Field(p.Name), p.Value)));
        }
        return list;
    }

    /// <summary>
    /// Call after all reads, since a key not yet read counts as unknown; the first one in the file
    /// is reported.
    /// </summary>
    public void RejectUnknown()
    {
        foreach (var p in element.EnumerateObject())
            if (!asked.Contains(p.Name)) throw Error(p.Name, "unknown field");
    }

    static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => "null",
    };
}
