using System.Numerics;
using System.Text.Json;

namespace Gancho.Platform.Physics;

/// The physics settings of data/layers.json: the named collision layers, the layer that ray casts
/// never see, and the world's gravity in units per second squared:
///
///     { "layers": ["Default", "Ignore Raycast", ...], "ignoreRaycast": "Ignore Raycast", "gravity": [0, -9.81] }
///
/// A missing file gives one "Default" layer and the default gravity.
public sealed class Layers
{
    public const int Max = 32;
    public static readonly Vector2 DefaultGravity = new(0, -9.81f);
    readonly List<string> names;

    public Layers(IEnumerable<string> names, string ignoreRaycast, Vector2? gravity = null)
    {
        this.names = names.ToList();
        if (this.names.Count == 0) this.names.Add("Default");
        if (this.names.Count > Max) throw new InvalidDataException($"layers.json: at most {Max} layers, got {this.names.Count}");
        var twice = this.names.GroupBy(n => n).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null) throw new InvalidDataException($"layers.json: layer \"{twice.Key}\" is named twice");
        if (this.names.Any(string.IsNullOrWhiteSpace)) throw new InvalidDataException("layers.json: a layer has an empty name");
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
        int i = names.IndexOf(name);
        if (i < 0) throw new FormatException($"unknown layer \"{name}\" (layers.json names {string.Join(", ", names)})");
        return i;
    }

    public string NameOf(int layer) => layer >= 0 && layer < names.Count ? names[layer] : "";

    public int Mask(params string[] layerNames) => layerNames.Aggregate(0, (m, n) => m | 1 << IndexOf(n));

    public static Layers Load(string dataRoot)
    {
        var file = Path.Combine(dataRoot, "layers.json");
        if (!File.Exists(file)) return new Layers(new[] { "Default" }, "");
        const string shape = "expected { \"layers\": [names], \"ignoreRaycast\": name, \"gravity\": [x, y] }";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var list = root.GetProperty("layers").EnumerateArray().Select(e => e.GetString()!).ToList();
            var ignore = root.TryGetProperty("ignoreRaycast", out var ig) ? ig.GetString() ?? "" : "";
            Vector2? gravity = null;
            if (root.TryGetProperty("gravity", out var g))
            {
                var xy = g.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                if (xy.Length != 2 || !float.IsFinite(xy[0]) || !float.IsFinite(xy[1]))
                    throw new InvalidDataException($"{file}: \"gravity\" is two numbers [x, y]");
                gravity = new Vector2(xy[0], xy[1]);
            }
            try { return new Layers(list, ignore, gravity); }
            catch (InvalidDataException e) { throw new InvalidDataException(e.Message.Replace("layers.json", file)); }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{file}: {shape} ({e.Message})");
        }
    }
}
