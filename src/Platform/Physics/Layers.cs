/*
 * Holds the checked layer names, where a name's position in the list is its layer number and its
 * bit in a mask. Load reads the JSON by key and hands the values to the constructor, which
 * enforces the rules on names for every instance. Problems Load detects in the file are raised as
 * InvalidDataException with a message that points at the file. Afterwards the lookups and masks
 * only read this state.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Physics;

/// The physics settings of data/layers.json: the named collision layers, the layer that ray casts
/// never see, and the world's gravity in units per second squared:
///
///     { "layers": ["Default", "Ignore Raycast", ...], "ignoreRaycast": "Ignore Raycast", "gravity": [0, -9.81] }
///
/// A missing file gives one "Default" layer and the default gravity.
public sealed class Layers
{
    /// <summary>
    /// One layer per bit of an int mask; LayerMask.Contains uses the same limit.
    /// </summary>
    public const int Max = 32;
    public static readonly Vector2 DefaultGravity = new(0, -9.81f);
    readonly List<string> names;

    public Layers(IEnumerable<string> names, string ignoreRaycast, Vector2? gravity = null)
    {
        // The list is copied, so later changes to the caller's collection cannot shift layer
        // numbers.
        this.names = names.ToList();
        if (this.names.Count == 0) this.names.Add("Default");
        if (this.names.Count > Max) throw new InvalidDataException($"layers.json: at most {Max} layers, got {this.names.Count}");
        var twice = this.names.GroupBy(n => n).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null) throw new InvalidDataException($"layers.json: layer \"{twice.Key}\" is named twice");
        if (this.names.Any(string.IsNullOrWhiteSpace)) throw new InvalidDataException("layers.json: a layer has an empty name");
        // An empty string means no layer is ignored and gives -1; any other name has to be in the
        // list, or the next check throws.
        ignoreRaycastLayer = ignoreRaycast.Length == 0 ? -1 : this.names.IndexOf(ignoreRaycast);
        if (ignoreRaycast.Length > 0 && ignoreRaycastLayer < 0)
            throw new InvalidDataException($"layers.json: \"ignoreRaycast\" names \"{ignoreRaycast}\", which is not one of the layers");
        this.gravity = gravity ?? DefaultGravity;
    }

    public IReadOnlyList<string> all => names;

    /// The layer that ray casts never see; −1 when none is named.
    public readonly int ignoreRaycastLayer;

    public readonly Vector2 gravity;

    /// Every layer but the one ray casts ignore.
    public int defaultMask => ignoreRaycastLayer < 0 ? ~0 : ~(1 << ignoreRaycastLayer);

    public int IndexOf(string name)
    {
        // The match is exact and case-sensitive. Throwing here keeps -1 out of the shifts that
        // build masks, where 1 << -1 would set bit 31.
        int i = names.IndexOf(name);
        if (i < 0) throw new FormatException($"unknown layer \"{name}\" (layers.json names {string.Join(", ", names)})");
        return i;
    }

    public string NameOf(int layer) => layer >= 0 && layer < names.Count ? names[layer] : "";

    /// <summary>
    /// Names at indexes 0 and 3 give 1 | 8 = 9; no names give 0.
    /// </summary>
    public int Mask(params string[] layerNames) => layerNames.Aggregate(0, (m, n) => m | 1 << IndexOf(n));

    public static Layers Load(string dataRoot)
    {
        var file = Path.Combine(dataRoot, "layers.json");
        if (!File.Exists(file)) return new Layers(new[] { "Default" }, "");
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{file}: cannot be read: {e.Message}");
        }
        JsonNode? node;
        try { node = JsonFile.Parse(file, text); }
        catch (JsonFileException e) { throw new InvalidDataException(e.Message, e); }

        // The third argument is the place in the JSON the problem is about, such as layers[2]; an
        // empty one is used for the document as a whole.
        InvalidDataException Bad(string at, string problem) => new(JsonFile.Problem(file, text, at, problem).Message);
        const string shape = "expected { \"layers\": [names], \"ignoreRaycast\": name, \"gravity\": [x, y] }";
        if (node is not JsonObject root) throw Bad("", shape);
        List<string>? list = null;
        string ignore = "";
        Vector2? gravity = null;
        // Keys may come in any order, because ignoreRaycast is compared with the layer names only
        // in the constructor, once the loop is done.
        foreach (var (key, value) in root)
        {
            switch (key)
            {
                case "layers":
                    if (value is not JsonArray arr) throw Bad(key, "expected an array of layer names");
                    list = new List<string>();
                    for (int i = 0; i < arr.Count; i++)
                        list.Add(Text(arr[i]) ?? throw Bad($"layers[{i}]", $"expected a layer name, got {arr[i]?.ToJsonString() ?? "null"}"));
                    break;
                case "ignoreRaycast":
                    ignore = Text(value) ?? throw Bad(key, $"expected a layer name, got {value?.ToJsonString() ?? "null"}");
                    break;
                case "gravity":
                    // A gravity key that is present must hold two usable numbers, so null is an
                    // error; only leaving the key out gives the default.
                    if (value is not JsonArray xy || xy.Count != 2 || Finite(xy[0]) is not { } gx || Finite(xy[1]) is not { } gy)
                        throw Bad(key, $"expected two numbers [x, y], got {value?.ToJsonString() ?? "null"}");
                    gravity = new Vector2(gx, gy);
                    break;
                default:
                    throw Bad(key, "unknown key (layers, ignoreRaycast, gravity)");
            }
        }
        // The layers key is required, but its array may be empty: the constructor then adds
        // "Default".
        if (list is null) throw Bad("", $"no \"layers\": {shape}");
        try { return new Layers(list, ignore, gravity); }
        catch (InvalidDataException e) { throw new InvalidDataException(e.Message.Replace("layers.json", file)); }
    }

    static string? Text(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>
    /// Finiteness is tested after narrowing to float, since 1e300 is a finite double but becomes
    /// infinity as a float.
    /// </summary>
    static float? Finite(JsonNode? n) =>
        n is JsonValue v && v.TryGetValue(out double d) && float.IsFinite((float)d) ? (float)d : null;
}
