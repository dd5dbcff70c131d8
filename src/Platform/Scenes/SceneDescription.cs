using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gancho.Platform.Scenes;

/// A scene file read and checked for shape, with its templates merged in, ready to be built.
internal sealed class SceneDescription
{
    public readonly string file;
    public readonly List<JsonObject> objects;

    SceneDescription(string file, List<JsonObject> objects)
    {
        this.file = file;
        this.objects = objects;
    }

    public static JsonNode ReadJson(string file)
    {
        if (!File.Exists(file)) throw new SceneFileException(file, "", "", "file not found");
        var text = File.ReadAllText(file);
        return ParseJson(file, text);
    }

    public static JsonNode ParseJson(string file, string text)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                ?? throw new SceneFileException(file, "", "", "empty file");
        }
        catch (JsonException e)
        {
            throw new SceneFileException(file, "", "", $"malformed JSON at line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}");
        }
    }

    public static SceneDescription Parse(string file, string text)
    {
        var node = ParseJson(file, text);
        if (node is not JsonObject top || top["objects"] is not JsonArray arr)
            throw new SceneFileException(file, "", "objects", "a scene file is { \"objects\": [ ... ] }");
        var list = new List<JsonObject>();
        for (int i = 0; i < arr.Count; i++)
        {
            if (arr[i] is not JsonObject o) throw new SceneFileException(file, $"objects[{i}]", "", "an object is a JSON object");
            list.Add(o);
        }
        return new SceneDescription(file, list);
    }

    /// The object's description with its template (and that template's template) merged under it:
    /// the object's own values win; components of the same type merge their fields; new
    /// components and children are added.
    public static JsonObject Expand(JsonObject desc, string file, string objectPath, int depth = 0)
    {
        if (desc["template"] is not JsonValue tv || !tv.TryGetValue(out string? templatePath)) return desc;
        if (depth > 8) throw new SceneFileException(file, objectPath, "template", "templates nest too deep (a template including itself?)");
        Template template;
        try { template = Assets.Load<Template>(templatePath); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new SceneFileException(file, objectPath, "template", $"cannot load template \"{templatePath}\": {e.Message}"); }
        var baseDesc = Expand((JsonObject)template.root.DeepClone(), template.path, objectPath, depth + 1);
        return Merge(baseDesc, desc);
    }

    static JsonObject Merge(JsonObject baseDesc, JsonObject over)
    {
        var result = (JsonObject)baseDesc.DeepClone();
        result.Remove("template");
        foreach (var (key, value) in over)
        {
            if (key == "template") continue;
            if (key == "components" && value is JsonArray comps && result["components"] is JsonArray baseComps)
            {
                var used = new HashSet<int>();
                foreach (var c in comps)
                {
                    if (c is not JsonObject co) { baseComps.Add(c?.DeepClone()); continue; }
                    var type = co["type"]?.ToString();
                    int match = -1;
                    for (int i = 0; i < baseComps.Count; i++)
                        if (!used.Contains(i) && baseComps[i] is JsonObject bc && bc["type"]?.ToString() == type) { match = i; break; }
                    if (match < 0) { baseComps.Add(co.DeepClone()); continue; }
                    used.Add(match);
                    var bco = (JsonObject)baseComps[match]!;
                    foreach (var (ck, cv) in co)
                    {
                        if (ck == "fields" && cv is JsonObject fo && bco["fields"] is JsonObject bfo)
                            foreach (var (fk, fv) in fo) bfo[fk] = fv?.DeepClone();
                        else bco[ck] = cv?.DeepClone();
                    }
                }
            }
            else if (key == "children" && value is JsonArray kids && result["children"] is JsonArray baseKids)
            {
                foreach (var k in kids) baseKids.Add(k?.DeepClone());
            }
            else result[key] = value?.DeepClone();
        }
        return result;
    }
}
