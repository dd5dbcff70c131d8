using System.Text.Json;

namespace Gancho.Platform.Physics;

/// Named collision layers from data/layers.json: { "layers": ["Default", ...], "ignoreRaycast": "Ignore Raycast" }.
public sealed class Layers
{
    public const int Max = 32;
    readonly List<string> names;

    public Layers(IEnumerable<string> names, string ignoreRaycast)
    {
        this.names = names.ToList();
        if (this.names.Count == 0) this.names.Add("Default");
        if (this.names.Count > Max) throw new InvalidDataException($"layers.json: at most {Max} layers");
        ignoreRaycastLayer = this.names.IndexOf(ignoreRaycast);
    }

    public IReadOnlyList<string> all => names;

    /// The layer that ray casts never see; −1 when none is named.
    public readonly int ignoreRaycastLayer;

    public int IndexOf(string name)
    {
        int i = names.IndexOf(name);
        if (i < 0) throw new FormatException($"unknown layer \"{name}\" (layers.json names {string.Join(", ", names)})");
        return i;
    }

    public int Mask(params string[] layerNames) => layerNames.Aggregate(0, (m, n) => m | 1 << IndexOf(n));

    public static Layers Load(string dataRoot)
    {
        var file = Path.Combine(dataRoot, "layers.json");
        if (!File.Exists(file)) return new Layers(new[] { "Default" }, "");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var list = doc.RootElement.GetProperty("layers").EnumerateArray().Select(e => e.GetString()!).ToList();
            var ignore = doc.RootElement.TryGetProperty("ignoreRaycast", out var ig) ? ig.GetString() ?? "" : "";
            return new Layers(list, ignore);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"{file}: expected {{ \"layers\": [names], \"ignoreRaycast\": name }} ({e.Message})");
        }
    }
}
