/*
 * Describes an off-screen picture by name, size and filter, and reads that description from a JSON
 * file. RegisterAssets hands Load to the asset store; Load checks the file's contents, then calls
 * the constructor, which checks the size again for callers that build one directly. The fields are
 * readonly, so a description stays fixed once built.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Rendering;

/// An off-screen picture a camera can draw into and a GUI pass can show. Its pixels exist only
/// on the graphics card, made on first use; headless runs never make them.
///
/// A render-texture file (JSON): { "width": 256, "height": 128, "filter": "point" } (or "linear").
public sealed class RenderTexture
{
    public readonly string name;
    public readonly int width;
    public readonly int height;
    public readonly bool pointFilter;

    public RenderTexture(string name, int width, int height, bool pointFilter = true)
    {
        // Refuses only zero and negative sizes; the 4096 limit belongs to Load.
        if (width <= 0 || height <= 0) throw new ArgumentException($"render texture {name}: size {width}×{height}");
        this.name = name;
        this.width = width;
        this.height = height;
        this.pointFilter = pointFilter;
    }

    /// <summary>
    /// The cast avoids whole-number division: 128×256 gives 0.5, not 0.
    /// </summary>
    public float aspect => (float)width / height;

    public override string ToString() => name;

    internal static void RegisterAssets() => Assets.Register(Load);

    public static RenderTexture Load(string path)
    {
        var file = Assets.FullPath(path);
        if (!File.Exists(file)) throw new FileNotFoundException($"{path}: render texture not found", file);
        try
        {
            var o = JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? throw new InvalidDataException($"{path}: expected a JSON object");
            // A misspelt key fails here instead of quietly leaving its default in place.
            foreach (var (key, _) in o)
                if (key is not ("width" or "height" or "filter")) throw new InvalidDataException($"{path}: unknown key \"{key}\" (width, height, filter)");
            // A missing size becomes 0, which the range check then refuses.
            int w = o["width"]?.GetValue<int>() ?? 0, h = o["height"]?.GetValue<int>() ?? 0;
            if (w <= 0 || h <= 0 || w > 4096 || h > 4096) throw new InvalidDataException($"{path}: width and height are whole numbers from 1 to 4096");
            var filter = o["filter"]?.GetValue<string>() ?? "point";
            if (filter is not ("point" or "linear")) throw new InvalidDataException($"{path}: filter is \"point\" or \"linear\"");
            return new RenderTexture(SceneList.NameOf(path), w, h, filter == "point");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Malformed JSON or a wrongly typed value, such as a width of "256" in quotes, is
            // reported with the path.
            throw new InvalidDataException($"{path}: {e.Message}");
        }
    }
}
