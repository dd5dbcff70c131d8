using System.Text.Json.Nodes;
using Gancho.Platform.Storage;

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

    public static JsonNode? ReadJson(string file)
    {
        if (!File.Exists(file)) throw new SceneFileException(file, "", "", "file not found");
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(file, "", "", $"cannot be read: {e.Message}");
        }
        return ParseJson(file, text);
    }

    public static JsonNode? ParseJson(string file, string text)
    {
        try
        {
            return JsonFile.Parse(file, text);
        }
        catch (JsonFileException e)
        {
            throw new SceneFileException(file, "", "", e.where);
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
            // One stray entry costs that entry, not the scene.
            if (arr[i] is JsonObject o) list.Add(o);
            else Runtime.ReportProblem(SceneFileException.Describe(file, $"objects[{i}]", "", $"an object is a JSON object, found {arr[i]?.ToJsonString() ?? "null"}"));
        }
        return new SceneDescription(file, list);
    }

    /// How deep templates may build on templates and hold templates as children, counted along
    /// one path of the tree; far beyond any real piece, it only stops paths a cycle check misses.
    const int MaxTemplateDepth = 32;

    /// The object's description and its children's, with their templates merged in. A template
    /// that fails costs only the object that names it, reported through <paramref name="report"/>.
    public static JsonObject ExpandTree(JsonObject desc, string file, string objectPath, Action<SceneFileException> report)
    {
        if (!desc.ContainsKey("template") && !ChildrenUseTemplates(desc)) return desc;
        var chain = new List<(string shown, string key)> { (file, ChainKey(file)) };
        ExpandChildren(desc, file, objectPath, chain, report);
        return Expand(desc, file, objectPath, chain, report);
    }

    /// Whether any child, at any depth, names a template (and so would be expanded in place).
    public static bool ChildrenUseTemplates(JsonObject desc)
    {
        if (desc["children"] is not JsonArray kids) return false;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is JsonObject kid && (kid.ContainsKey("template") || ChildrenUseTemplates(kid))) return true;
        return false;
    }

    /// Every child's templates, in place. A child belongs to the file that holds it, so its chain
    /// is that file's: the files that contain this one, down to it.
    static void ExpandChildren(JsonObject desc, string file, string objectPath, List<(string shown, string key)> chain, Action<SceneFileException> report)
    {
        if (desc["children"] is not JsonArray kids) return;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i] is not JsonObject kid || !kid.ContainsKey("template") && !ChildrenUseTemplates(kid)) continue;
            var path = $"{objectPath}/{(kid["name"] is JsonValue v && v.TryGetValue(out string? n) ? n : "Object")}";
            try
            {
                ExpandChildren(kid, file, path, chain, report);
                var expanded = Expand(kid, file, path, chain, report);
                if (!ReferenceEquals(expanded, kid)) kids[i] = expanded;
            }
            catch (SceneFileException e)
            {
                report(e);
                kid.Remove("template");
            }
        }
    }

    /// The object's description with its template (and that template's template) merged under it:
    /// the object's own values win; components of the same type merge their fields; new
    /// components and children are added. <paramref name="chain"/> holds the files that contain
    /// this description, outermost first; a template already on it would contain itself.
    static JsonObject Expand(JsonObject desc, string file, string objectPath, List<(string shown, string key)> chain, Action<SceneFileException> report)
    {
        if (!desc.ContainsKey("template")) return desc;
        if (desc["template"] is not JsonValue tv || !tv.TryGetValue(out string? templatePath))
            throw new SceneFileException(file, objectPath, "template", $"expected a template path, got {desc["template"]?.ToJsonString() ?? "null"}");
        var key = ChainKey(templatePath);
        int first = -1;
        for (int i = 0; i < chain.Count && first < 0; i++)
            if (chain[i].key == key) first = i;
        if (first >= 0)
        {
            var loop = string.Join(" → ", chain.Skip(first).Select(c => c.shown).Append(templatePath));
            throw new SceneFileException(file, objectPath, "template", $"{chain[first].shown} contains itself: {loop}");
        }
        if (chain.Count > MaxTemplateDepth)
            throw new SceneFileException(file, objectPath, "template", $"templates nest more than {MaxTemplateDepth} deep: {string.Join(" → ", chain.Select(c => c.shown))}");
        Template template;
        try { template = Assets.Load<Template>(templatePath); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new SceneFileException(file, objectPath, "template", $"cannot load template \"{templatePath}\": {e.Message}"); }
        chain.Add((templatePath, key));
        try
        {
            var root = (JsonObject)template.root.DeepClone();
            ExpandChildren(root, template.path, objectPath, chain, report);
            return Merge(Expand(root, template.path, objectPath, chain, report), desc);
        }
        finally { chain.RemoveAt(chain.Count - 1); }
    }

    /// Two spellings of one file ("templates/A.json", "templates/./A.json") are one link of a
    /// chain. A plain relative path is its own key, so the usual case costs nothing.
    static string ChainKey(string path)
    {
        bool dotted = path is "." or ".." || path.StartsWith("./") || path.StartsWith("../") || path.Contains("/./")
            || path.Contains("/../") || path.EndsWith("/.") || path.EndsWith("/..");
        if (path.Length > 0 && !dotted && !Path.IsPathRooted(path) && !path.Contains('\\') && !path.Contains("//")) return path;
        return Path.GetRelativePath(Path.GetFullPath(Assets.root), Path.GetFullPath(Assets.FullPath(path))).Replace('\\', '/');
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
