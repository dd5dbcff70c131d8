namespace Gancho.Platform.Scenes;

/// Assets by path under the data folder. Each asset type registers how it loads; a loaded
/// asset is kept for the run.
public static class Assets
{
    static readonly Dictionary<Type, Func<string, object>> loaders = new();
    static readonly Dictionary<(Type, string), object> cache = new();

    /// The folder holding scenes, templates, sprites, sounds...: "data" beside the executable.
    public static string root { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");

    static Assets()
    {
        Register(Template.Load);
    }

    public static void Register<T>(Func<string, T> loader) where T : class
    {
        lock (loaders) loaders[typeof(T)] = path => loader(path);
    }

    public static bool IsAssetType(Type t)
    {
        lock (loaders) return loaders.ContainsKey(t);
    }

    public static string FullPath(string relative) => Path.Combine(root, relative);

    /// Loads (once) the asset of the given type at a path relative to the data folder.
    /// Throws FileNotFoundException or InvalidDataException naming the file.
    public static object Load(Type type, string path)
    {
        lock (loaders)
        {
            if (cache.TryGetValue((type, path), out var found)) return found;
            if (!loaders.TryGetValue(type, out var loader))
                throw new InvalidOperationException($"no loader for assets of type {type.Name}");
            var asset = loader(path);
            cache[(type, path)] = asset;
            return asset;
        }
    }

    public static T Load<T>(string path) where T : class => (T)Load(typeof(T), path);

    public static void ClearCache()
    {
        lock (loaders) cache.Clear();
    }
}
