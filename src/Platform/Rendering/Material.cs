using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Rendering;

/// Named float and colour parameters, and optionally a fragment shader from data/shaders/ that
/// reads them as uniforms of the same names. The parameters live here, so game logic and tests
/// read them with no graphics; the shader is compiled on the first draw that uses it.
///
/// A material file (JSON):
///     { "shader": "shaders/dissolve.fs",
///       "floats": { "_TeleportValue": 1 },
///       "colors": { "_Color": "#FFFFFFFF", "_EdgeColor": [1, 0.9, 0.5, 1] } }
public sealed class Material
{
    public const string ColorName = "_Color";

    public readonly string name;
    /// Path of the fragment shader under the data folder, or null to draw plainly.
    public readonly string? shader;
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Vector4> colors = new();

    public Material(string name, string? shader = null)
    {
        this.name = name;
        this.shader = shader;
    }

    /// A private copy: changing it leaves the source as it was.
    public Material(Material source) : this(source.name + " (copy)", source.shader)
    {
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.colors) colors[k] = v;
    }

    public void SetFloat(string parameter, float value)
    {
        floats[parameter] = value;
    }

    /// An unset float reads as 0.
    public float GetFloat(string parameter) => floats.GetValueOrDefault(parameter);

    public bool HasFloat(string parameter) => floats.ContainsKey(parameter);

    public void SetColor(string parameter, Vector4 value)
    {
        colors[parameter] = value;
    }

    /// An unset colour reads as opaque white, the neutral tint.
    public Vector4 GetColor(string parameter) => colors.TryGetValue(parameter, out var c) ? c : Vector4.One;

    public bool HasColor(string parameter) => colors.ContainsKey(parameter);

    /// The tint "_Color".
    public Vector4 color
    {
        get => GetColor(ColorName);
        set => SetColor(ColorName, value);
    }

    internal IReadOnlyDictionary<string, float> floatParameters => floats;
    internal IReadOnlyDictionary<string, Vector4> colorParameters => colors;

    public override string ToString() => name;

    internal static void RegisterAssets() => Assets.Register(Load);

    public static Material Load(string path)
    {
        var file = Assets.FullPath(path);
        if (!File.Exists(file)) throw new FileNotFoundException($"{path}: material not found", file);
        return Parse(path, File.ReadAllText(file), p => File.Exists(Assets.FullPath(p)));
    }

    /// Reads a material file; <paramref name="shaderExists"/> checks the shader path, so a
    /// misspelt shader is reported when the material loads rather than when it first draws.
    public static Material Parse(string path, string json, Func<string, bool>? shaderExists = null)
    {
        JsonObject root;
        try { root = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException($"{path}: a material is a JSON object"); }
        catch (JsonException e) { throw new InvalidDataException($"{path}: not valid JSON ({e.Message})"); }

        string? shader = null;
        if (root["shader"] is JsonNode s)
        {
            shader = s is JsonValue v && v.TryGetValue(out string? text) ? text : throw new InvalidDataException($"{path}: \"shader\" is a path");
            if (shaderExists is not null && !shaderExists(shader)) throw new InvalidDataException($"{path}: shader \"{shader}\" not found");
        }
        var material = new Material(SceneList.NameOf(path), shader);
        foreach (var (key, value) in root)
        {
            switch (key)
            {
                case "shader": break;
                case "floats":
                    foreach (var (n, f) in Section(path, key, value))
                        material.floats[n] = f is JsonValue fv && fv.TryGetValue(out double d)
                            ? (float)d : throw new InvalidDataException($"{path}: floats.{n} is not a number");
                    break;
                case "colors":
                    foreach (var (n, c) in Section(path, key, value))
                        material.colors[n] = ReadColour(path, n, c);
                    break;
                default: throw new InvalidDataException($"{path}: unknown key \"{key}\" (shader, floats, colors)");
            }
        }
        return material;
    }

    static JsonObject Section(string path, string key, JsonNode? value) =>
        value as JsonObject ?? throw new InvalidDataException($"{path}: \"{key}\" is an object of named values");

    static Vector4 ReadColour(string path, string name, JsonNode? node)
    {
        try
        {
            if (node is JsonValue v && v.TryGetValue(out string? hex)) return Colour.Parse(hex);
            if (node is JsonArray { Count: 4 } a)
                return new Vector4(a.Select(n => (float)n!.GetValue<double>()).ToArray());
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException) { }
        throw new InvalidDataException($"{path}: colors.{name} is not a colour (\"#RRGGBBAA\" or [r, g, b, a])");
    }
}
