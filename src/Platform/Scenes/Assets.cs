namespace Gancho.Platform.Scenes;

/// Assets by path under the data folder. Each asset type registers how it loads; a loaded
/// asset is kept for the run.
public static class Assets
{
    static readonly Dictionary<Type, Func<string, object>> loaders = new();
    static readonly Dictionary<(Type, string), object> cache = new();
    // Assets that cost much to make and never change during a process (synthesized sound) are
    // kept across runs, keyed by their full path.
    static readonly HashSet<Type> durable = new();
    static readonly Dictionary<(Type, string), object> durableCache = new();

    /// The folder holding scenes, templates, sprites, sounds...: "data" beside the executable.
    public static string root { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");

    static Assets()
    {
        Register(Template.Load);
        Register(path => Audio.SoundLibrary.LoadFile(FullPath(path)), keepAcrossRuns: true);
    }

    public static void Register<T>(Func<string, T> loader, bool keepAcrossRuns = false) where T : class
    {
        lock (loaders)
        {
            loaders[typeof(T)] = path => loader(path);
            if (keepAcrossRuns) durable.Add(typeof(T));
        }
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
            bool keep = durable.Contains(type);
            var full = Path.GetFullPath(FullPath(path));
            if (!keep || !durableCache.TryGetValue((type, full), out var asset))
            {
                asset = loader(path);
                if (keep) durableCache[(type, full)] = asset;
            }
            cache[(type, path)] = asset;
            return asset;
        }
    }

    public static T Load<T>(string path) where T : class => (T)Load(typeof(T), path);

    /// Makes assets that are kept across runs on all cores at once, so the first scene that names
    /// them finds them ready. What fails here is left for the scene's own load to report.
    public static void Preload<T>(IEnumerable<string> paths) where T : class
    {
        Func<string, object>? loader;
        lock (loaders)
            if (!durable.Contains(typeof(T)) || !loaders.TryGetValue(typeof(T), out loader)) return;
        var wanted = paths.Select(p => (path: p, full: Path.GetFullPath(FullPath(p)))).ToList();
        lock (loaders) wanted.RemoveAll(w => durableCache.ContainsKey((typeof(T), w.full)));
        Parallel.ForEach(wanted, w =>
        {
            object asset;
            try { asset = loader(w.path); }
            catch (Exception e) when (e is not OutOfMemoryException) { return; }
            lock (loaders) durableCache.TryAdd((typeof(T), w.full), asset);
        });
    }

    public static void ClearCache()
    {
        lock (loaders) cache.Clear();
    }
}
