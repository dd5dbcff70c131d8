using System.Text.Json.Nodes;

namespace Gancho.Platform.Scenes;

/// A stored object description, instantiated into the scene at run time. Same format as a
/// scene file: either one object, or { "objects": [ one object ] }.
public sealed class Template
{
    public readonly string path;
    internal readonly JsonObject root;

    internal Template(string path, JsonObject root)
    {
        this.path = path;
        this.root = root;
    }

    public string name => root["name"] is JsonValue v && v.TryGetValue(out string? s) ? s : SceneList.NameOf(path);

    public static Template Load(string path)
    {
        var file = Assets.FullPath(path);
        var node = SceneDescription.ReadJson(file);
        if (node is JsonObject o && o["objects"] is JsonArray arr)
        {
            if (arr.Count != 1 || arr[0] is not JsonObject single)
                throw new SceneFileException(path, "", "objects", "a template holds exactly one root object");
            return new Template(path, single);
        }
        if (node is JsonObject obj) return new Template(path, obj);
        throw new SceneFileException(path, "", "", "a template is a JSON object");
    }

    /// A template made in code, for tests and tools.
    public static Template FromJson(string name, string json)
    {
        var node = SceneDescription.ParseJson(name, json) as JsonObject ?? throw new SceneFileException(name, "", "", "a template is a JSON object");
        return new Template(name, node);
    }

    public override string ToString() => path;
}
