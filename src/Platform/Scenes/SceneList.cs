/*
 * Reads the scene list into an array whose positions are the scene numbers that loads use. Load
 * checks each entry before it builds the list, so one bad entry rejects the whole file with a
 * SceneFileException. IndexOf turns a name back into a number through NameOf.
 */
using System.Text.Json.Nodes;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Scenes;

/// The numbered scene list, read from data/scenes/list.json: an array of scene paths.
public sealed class SceneList
{
    public readonly IReadOnlyList<string> paths;

    public SceneList(IReadOnlyList<string> paths) => this.paths = paths;

    public int count => paths.Count;

    public static SceneList Load(string dataRoot)
    {
        var file = Path.Combine(dataRoot, "scenes", "list.json");
        // A missing file gives an empty list, not an error; every scene number is then out of
        // range.
        if (!File.Exists(file)) return new SceneList(Array.Empty<string>());
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(file, "", "", $"cannot be read: {e.Message}");
        }
        JsonNode? node;
        try { node = JsonFile.Parse(file, text); }
        catch (JsonFileException e) { throw new SceneFileException(file, "", "", e.where); }

        SceneFileException Bad(string at, string problem) => new(file, "", "", JsonFile.Problem(file, text, at, problem).where);
        if (node is not JsonArray arr) throw Bad("", "expected an array of scene paths, such as [\"scenes/Boot.json\", \"scenes/Menu.json\"]");
        var paths = new string[arr.Count];
        for (int i = 0; i < arr.Count; i++)
        {
            // A JSON null arrives as a null node, so it fails the first test and is reported as
            // "null".
            if (arr[i] is not JsonValue v || !v.TryGetValue(out string? path) || string.IsNullOrWhiteSpace(path))
                throw Bad($"[{i}]", $"expected a scene path, got {arr[i]?.ToJsonString() ?? "null"}");
            paths[i] = path;
        }
        return new SceneList(paths);
    }

    /// The scene's name: what follows the last "/" of its path, up to the last ".".
    public static string NameOf(string path)
    {
        // Without a "/", LastIndexOf gives -1 and the slice starts at 0; "scenes/a.b.json" gives
        // "a.b".
        var file = path[(path.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    /// <summary>
    /// Case-sensitive; if paths share a name the lowest number wins, and -1 means no match.
    /// </summary>
    public int IndexOf(string sceneName)
    {
        for (int i = 0; i < paths.Count; i++)
            if (NameOf(paths[i]) == sceneName) return i;
        return -1;
    }
}
