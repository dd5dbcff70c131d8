/*
 * Wraps an int in which bit n stands for layer n, and converts to and from plain ints implicitly.
 * Names are resolved through the running world's Layers, so the name lookups and the reading of
 * names from JSON need a current Runtime. Contains, equality and the conversions work on the bits
 * alone.
 */
using System.Text.Json.Nodes;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Physics;

/// A set of layers as a bit mask. Scene files write it as an array of layer names
/// (["Ground", "Pivot"]), one name, or the bare number.
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public readonly int value;

    public LayerMask(int value) => this.value = value;

    public static readonly LayerMask Everything = new(~0);
    public static readonly LayerMask Nothing = new(0);

    /// <summary>
    /// C# uses only the low five bits of an int's shift count, so without the range check layer 32
    /// would test bit 0. The test is != 0 because bit 31 makes the result negative.
    /// </summary>
    public bool Contains(int layer) => layer is >= 0 and < Layers.Max && (value & 1 << layer) != 0;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    /// The mask of the named layers of the running world.
    public static LayerMask GetMask(params string[] layerNames) => new(Runtime.current.layers.Mask(layerNames));

    /// <summary>
    /// An unknown name throws FormatException, whereas LayerToName answers an unnamed number with
    /// an empty string.
    /// </summary>
    public static int NameToLayer(string name) => Runtime.current.layers.IndexOf(name);

    public static string LayerToName(int layer) => Runtime.current.layers.NameOf(layer);

    public bool Equals(LayerMask other) => value == other.value;
    public override bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;

    /// <summary>
    /// Set bits without a named layer are left out, so Everything prints just the names that exist;
    /// without a runtime the raw bits are printed in hex.
    /// </summary>
    public override string ToString() =>
        Runtime.exists
            ? "[" + string.Join(", ", Enumerable.Range(0, Layers.Max).Where(Contains).Select(LayerToName).Where(n => n.Length > 0)) + "]"
            : $"0x{value:X8}";

    internal static void RegisterReader() => ValueConverters.Register(Read);

    static LayerMask Read(JsonNode node)
    {
        var layers = Runtime.current.layers;
        switch (node)
        {
            // Names at indexes 0 and 2 give 1 | 4 = 5. A repeated name changes nothing, and an
            // empty array gives Nothing.
            case JsonArray names:
                int mask = 0;
                foreach (var n in names)
                {
                    if (n is not JsonValue v || !v.TryGetValue(out string? name))
                        throw new FormatException($"a layer mask is an array of layer names, got {n?.ToJsonString() ?? "null"}");
                    mask |= 1 << layers.IndexOf(name);
                }
                return new LayerMask(mask);
            case JsonValue one when one.TryGetValue(out string? single):
                return new LayerMask(1 << layers.IndexOf(single));
            // A number that does not fit an int, such as 1.5, falls through to the error below.
            case JsonValue num when num.TryGetValue(out int bits):
                return new LayerMask(bits);
            default:
                throw new FormatException($"a layer mask is an array of layer names, got {node.ToJsonString()}");
        }
    }
}
