using System.Text.Json.Nodes;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Scenes;

/// A loaded scene: its name (the file name up to the last "."), its number in the scene list
/// (−1 for a scene made in code) and its root objects.
public sealed class Scene
{
    public readonly string name;
    public readonly int buildIndex;
    public readonly string path;

    internal Scene(string name, int buildIndex, string path)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        this.path = path;
    }

    public bool isLoaded { get; internal set; } = true;

    public List<SceneObject> GetRootObjects() =>
        Runtime.current.objects.Where(o => o.parent is null && !o.isDestroyed && o.scene == this).ToList();

    public override string ToString() => $"{name} ({buildIndex})";
}

/// The numbered scene list, read from data/scenes/list.json: an array of scene paths.
public sealed class SceneList
{
    public readonly IReadOnlyList<string> paths;

    public SceneList(IReadOnlyList<string> paths) => this.paths = paths;

    public int count => paths.Count;

    public static SceneList Load(string dataRoot)
    {
        var file = Path.Combine(dataRoot, "scenes", "list.json");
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

        SceneFileException Bad(string at, string problem)
        {
            int line = JsonFile.LineOf(text, at);
            return new SceneFileException(file, "", "", (line > 0 ? $"line {line}: " : "") + (at.Length > 0 ? $"{at}: " : "") + problem);
        }
        if (node is not JsonArray arr) throw Bad("", "expected an array of scene paths, such as [\"scenes/Boot.json\", \"scenes/Menu.json\"]");
        var paths = new string[arr.Count];
        for (int i = 0; i < arr.Count; i++)
        {
            if (arr[i] is not JsonValue v || !v.TryGetValue(out string? path) || string.IsNullOrWhiteSpace(path))
                throw Bad($"[{i}]", $"expected a scene path, got {arr[i]?.ToJsonString() ?? "null"}");
            paths[i] = path;
        }
        return new SceneList(paths);
    }

    /// The scene's name: what follows the last "/" of its path, up to the last ".".
    public static string NameOf(string path)
    {
        var file = path[(path.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    public int IndexOf(string sceneName)
    {
        for (int i = 0; i < paths.Count; i++)
            if (NameOf(paths[i]) == sceneName) return i;
        return -1;
    }
}

/// An asynchronous scene load. Progress rises over several frames and stops at 0.9 until the
/// scene is activated; once done, the new scene's objects have been created and had their
/// first tick.
public sealed class AsyncLoad
{
    public readonly int sceneIndex;
    internal int stage;
    internal string? text;
    internal SceneDescription? description;
    internal Scene? activated;

    internal AsyncLoad(int sceneIndex) => this.sceneIndex = sceneIndex;

    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    /// Set when the scene file could not be read; the load then ends without a scene change.
    public string? error { get; internal set; }
}

/// The game's view of the scene manager.
public static class SceneManager
{
    public static Scene activeScene => Runtime.current.activeScene;

    public static int sceneCountInBuildSettings => Runtime.current.sceneList.count;

    public static string GetScenePathByBuildIndex(int index)
    {
        var list = Runtime.current.sceneList;
        return index >= 0 && index < list.count ? list.paths[index] : "";
    }

    /// Replaces the current scenes at the end of this frame.
    public static void LoadScene(int index) => Runtime.current.RequestLoad(index, async: false);

    public static AsyncLoad LoadSceneAsync(int index) => Runtime.current.RequestLoad(index, async: true);
}
