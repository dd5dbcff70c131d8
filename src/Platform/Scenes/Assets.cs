namespace Gancho.Platform.Scenes;

/// Assets by path under the current run's data folder. Each asset type registers how it loads;
/// a loaded asset is kept for the run (in its <see cref="AssetCache"/>).
public static class Assets
{
    static readonly Dictionary<Type, Func<string, object>> loaders = new();
    // Assets that cost much to make and never change during a process (synthesized sound) are
    // kept across runs, keyed by their full path.
    static readonly HashSet<Type> durable = new();
    static readonly Dictionary<(Type, string), object> durableCache = new();
    [ThreadStatic] static string? outsideRoot;

    public static string defaultRoot => Path.Combine(AppContext.BaseDirectory, "data");

    /// The folder holding scenes, templates, sprites, sounds...: the run's, else "data" beside
    /// the executable. Setting it outside a run lasts until a run starts on this thread.
    public static string root
    {
        get => Runtime.existing?.assets.root ?? outsideRoot ?? defaultRoot;
        set
        {
            if (Runtime.existing is { } run) run.assets.root = value;
            else outsideRoot = value;
        }
    }

    static Assets() => Register(Template.Load);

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

    /// Loads (once per run) the asset of the given type at a path relative to the data folder.
    /// Throws FileNotFoundException or InvalidDataException naming the file.
    public static object Load(Type type, string path)
    {
        var cache = Runtime.existing?.assets;
        if (cache?.TryGet(type, path) is { } found) return found;
        Func<string, object>? loader;
        bool keep;
        lock (loaders)
        {
            if (!loaders.TryGetValue(type, out loader))
                throw new InvalidOperationException($"no loader for assets of type {type.Name}");
            keep = durable.Contains(type);
        }
        object? asset = null;
        var full = keep ? Path.GetFullPath(FullPath(path)) : "";
        if (keep) lock (loaders) durableCache.TryGetValue((type, full), out asset);
        if (asset is null)
        {
            asset = loader(path);
            if (keep) lock (loaders) asset = durableCache.TryAdd((type, full), asset) ? asset : durableCache[(type, full)];
        }
        cache?.Add(type, path, asset);
        return asset;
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
            try { asset = loader(w.full); }  // workers have no run, so no data folder of their own
            catch (Exception e) when (e is not OutOfMemoryException) { return; }
            lock (loaders) durableCache.TryAdd((typeof(T), w.full), asset);
        });
    }

    /// Forgets what the current run loaded; the next load reads the files again.
    public static void ClearCache() => Runtime.existing?.assets.Clear();

    internal static string TakeOutsideRoot()
    {
        var r = outsideRoot;
        outsideRoot = null;
        return r ?? defaultRoot;
    }
}
