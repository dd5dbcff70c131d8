namespace Gancho.Platform.Scenes;

/// The assets one run has loaded, by type and path, and the data folder it loads them from.
public sealed class AssetCache(string root)
{
    readonly Dictionary<(Type, string), object> loaded = new();

    public string root { get; internal set; } = root;

    internal object? TryGet(Type type, string path) => loaded.GetValueOrDefault((type, path));

    internal void Add(Type type, string path, object asset) => loaded[(type, path)] = asset;

    internal void Clear() => loaded.Clear();
}
