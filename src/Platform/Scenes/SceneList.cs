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
        if (!File.Exists(file)) return new SceneList(Array.Empty<string>());
        try
        {
            var paths = System.Text.Json.JsonSerializer.Deserialize<string[]>(File.ReadAllText(file));
            if (paths is null || paths.Any(string.IsNullOrWhiteSpace))
                throw new SceneFileException(file, "", "", "expected an array of scene paths");
            return new SceneList(paths);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new SceneFileException(file, "", "", $"not a JSON array of paths ({e.Message})");
        }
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
