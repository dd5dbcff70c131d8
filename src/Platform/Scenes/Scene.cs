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
