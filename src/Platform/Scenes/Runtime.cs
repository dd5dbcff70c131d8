using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Scenes;

/// The world of a run: every scene object and behaviour, the loaded scenes, the routines, the
/// physics world and the frame that drives them all. One exists at a time.
public sealed class Runtime
{
    static Runtime? currentRuntime;
    public static Runtime current => currentRuntime ?? throw new InvalidOperationException("no runtime is running");
    public static bool exists => currentRuntime is not null;

    internal readonly List<SceneObject> objects = new();
    internal readonly List<Behaviour> behaviours = new();
    readonly List<Behaviour> buffer = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Behaviour> destroyComponentQueue = new();
    readonly List<(int index, AsyncLoad? op)> loadQueue = new();
    readonly List<AsyncLoad> activatedLoads = new();
    readonly List<string> problems = new();
    internal readonly RoutineScheduler routines = new();
    internal readonly Scene persistent = new("Persistent", -1, "");
    Scene? active;
    long nextOrder;
    int building;
    float physicsAccumulator;

    public readonly SceneList sceneList;
    public readonly PhysicsWorld physics;
    public readonly Layers layers;

    /// Problems reported while loading scene and template files during this run.
    public IReadOnlyList<string> loadProblems => problems;

    /// Records a problem found in scene data after loading (a callback or tile that does not
    /// resolve); content tests fail on any.
    public static void ReportProblem(string text)
    {
        Log.Error(text);
        if (currentRuntime is { } r) r.problems.Add(text);
    }

    /// Hooks the host adds around the frame: input before physics, drawing after the frame.
    public event Action<float>? BeforeFrame;
    public event Action? AfterFrame;

    Runtime(SceneList list, Layers layers)
    {
        sceneList = list;
        this.layers = layers;
        physics = new PhysicsWorld(layers);
    }

    /// Starts a fresh runtime over a data folder and makes it current.
    public static Runtime Start(string dataRoot, int seed = 1)
    {
        currentRuntime?.Shutdown();
        Assets.root = dataRoot;
        Assets.ClearCache();
        Time.Reset();
        Application.Reset();
        GameRandom.Seed(seed);
        Animation.AnimatorController.spriteResolver = null;
        Audio.AudioDevice.current.Dispose();
        Audio.AudioDevice.current = new Audio.SilentAudioDevice();
        var layers = Layers.Load(dataRoot);
        var runtime = new Runtime(SceneList.Load(dataRoot), layers);
        currentRuntime = runtime;
        return runtime;
    }

    /// Destroys everything, survivors included, and stops being current.
    public void Shutdown()
    {
        foreach (var o in objects.Where(o => o.parent is null && !o.isDestroyed).ToList()) DestroyNow(o);
        routines.Clear();
        if (currentRuntime == this) currentRuntime = null;
    }

    public Scene activeScene => active ??= new Scene("Untitled", -1, "");
    internal Scene? activeSceneOrNull => active;

    internal int LayerOf(string name) => layers.IndexOf(name);

    // ---- the frame ----

    /// Runs one frame of the given real duration (clamped). Drawing is the host's, after this.
    public void RunFrame(float realDelta)
    {
        float unscaled = Math.Clamp(realDelta, 0f, Time.MaxFrameDelta);
        float scaled = unscaled * Time.timeScale;
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaled;
        Time.deltaTime = scaled;
        Time.time += scaled;

        BeforeFrame?.Invoke(unscaled);                        // 1. input
        StepPhysics(scaled);                                  // 2. physics
        FirstTicks();                                         // 3. first tick, then frame tick
        Each(static b => b.RunTick(), "Tick");
        routines.Resume(Time.frameCount, scaled, unscaled);   // 4. timed routines
        Animate(scaled);                                      // 5. animation
        Each(static b => b.RunLateTick(), "LateTick");           // 6. late tick
        Audio.AudioDevice.current.Update(unscaled);
        EndOfFrame();                                         // 7. destruction, scene switches
        AfterFrame?.Invoke();
    }

    void StepPhysics(float scaled)
    {
        physicsAccumulator += scaled;
        while (physicsAccumulator >= Time.FixedStep - 1e-6f)
        {
            physicsAccumulator -= Time.FixedStep;
            Each(static b => b.RunPhysicsTick(), "PhysicsTick");
            physics.Step(Time.FixedStep);
            physics.DispatchEvents();
        }
        if (physicsAccumulator < 0) physicsAccumulator = 0;
    }

    void FirstTicks()
    {
        Snapshot();
        foreach (var b in buffer)
        {
            if (b.firstTicked || !b.created || !b.isActiveAndEnabled || b.destroyQueued || b.obj.destroyPending) continue;
            b.firstTicked = true;
            Call(b, static x => x.RunFirstTick(), "FirstTick");
        }
        // A load activated at the end of the last frame is done once its objects had first ticks.
        foreach (var op in activatedLoads) { op.progress = 1; op.isDone = true; }
        activatedLoads.Clear();
    }

    void Animate(float scaled)
    {
        Snapshot();
        foreach (var b in buffer)
            if (b.hasAnimationStep && b.created && b.isActiveAndEnabled)
            {
                try { b.AnimationStep(scaled); }
                catch (Exception e) { Log.Error($"{b}: animation failed: {e}"); }
            }
    }

    void Snapshot()
    {
        buffer.Clear();
        buffer.AddRange(behaviours);
    }

    void Each(Action<Behaviour> hook, string what)
    {
        Snapshot();
        foreach (var b in buffer)
            if (b.firstTicked && b.isActiveAndEnabled) Call(b, hook, what);
    }

    /// Runs each behaviour's GUI pass; the host calls this while drawing.
    public void GuiPass()
    {
        Snapshot();
        foreach (var b in buffer)
            if (b.created && b.isActiveAndEnabled) Call(b, static x => x.RunGuiPass(), "GuiPass");
    }

    internal static void Call(Behaviour b, Action<Behaviour> hook, string what)
    {
        try { hook(b); }
        catch (Exception e) { Log.Error($"{b}: {what} failed: {e}"); }
    }

    void EndOfFrame()
    {
        DestroyQueued();
        ProcessLoads();
        // What a newly loaded scene destroyed while being created goes before it ever ticks.
        DestroyQueued();
    }

    void DestroyQueued()
    {
        while (destroyQueue.Count > 0 || destroyComponentQueue.Count > 0)
        {
            var objs = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in objs) DestroyNow(o);
            var comps = destroyComponentQueue.ToArray();
            destroyComponentQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
        }
    }

    // ---- registration and lifecycle ----

    internal void Register(SceneObject obj)
    {
        obj.order = nextOrder++;
        obj.sceneRef = activeScene;
        objects.Add(obj);
    }

    internal void ComponentAdded(SceneObject obj, Behaviour b)
    {
        b.order = nextOrder++;
        behaviours.Add(b);
        if (building == 0 && obj.activeInHierarchy) Awaken(obj);
    }

    /// Creation of every not-yet-created behaviour in an active subtree, then Enabled.
    void Awaken(SceneObject root)
    {
        if (!root.activeInHierarchy) return;
        var list = RentSubtree(root, activeOnly: true);
        foreach (var o in list)
        {
            // A copy: creation hooks may add components.
            var copy = o.Components.Rent(out int count);
            for (int i = 0; i < count; i++)
            {
                var c = copy[i];
                if (c.created || c.isDestroyed) continue;
                c.created = true;
                Call(c, static x => x.RunCreated(), "Created");
                RefreshEnabled(c);
            }
            ListView<Behaviour>.Return(copy);
        }
        foreach (var o in list)
        {
            var copy = o.Components.Rent(out int count);
            for (int i = 0; i < count; i++) RefreshEnabled(copy[i]);
            ListView<Behaviour>.Return(copy);
        }
        ReturnSubtree(list);
    }

    // Switching objects on and off happens every frame in play (pools, respawns): the walks
    // borrow their lists, and hooks may switch further objects while one is borrowed.
    readonly Stack<List<SceneObject>> spareLists = new();

    List<SceneObject> RentSubtree(SceneObject root, bool activeOnly)
    {
        var list = spareLists.Count > 0 ? spareLists.Pop() : new List<SceneObject>();
        Collect(root, list, activeOnly);
        return list;
    }

    void ReturnSubtree(List<SceneObject> list)
    {
        list.Clear();
        spareLists.Push(list);
    }

    static void Collect(SceneObject o, List<SceneObject> into, bool activeOnly)
    {
        if (activeOnly && !o.activeInHierarchy) return;
        into.Add(o);
        foreach (var c in o.children) Collect(c, into, activeOnly);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        bool want = b.created && !b.isDestroyed && b.enabled && b.obj.activeInHierarchy;
        if (want == b.enabledNotified) return;
        b.enabledNotified = want;
        if (want) Call(b, static x => x.RunEnabled(), "Enabled");
        else Call(b, static x => x.RunDisabled(), "Disabled");
    }

    internal void ActiveChanged(SceneObject obj)
    {
        if (obj.activeInHierarchy) { Awaken(obj); return; }
        var list = RentSubtree(obj, activeOnly: false);
        foreach (var o in list)
        {
            var copy = o.Components.Rent(out int count);
            for (int i = 0; i < count; i++)
            {
                RefreshEnabled(copy[i]);
                copy[i].StopAllRoutines();
            }
            ListView<Behaviour>.Return(copy);
        }
        ReturnSubtree(list);
    }

    internal void MarkSurvive(SceneObject root) => root.sceneRef = persistent;

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    internal void QueueDestroy(Behaviour b)
    {
        if (b.destroyQueued) return;
        b.destroyQueued = true;
        destroyComponentQueue.Add(b);
    }

    void DestroyNow(SceneObject obj)
    {
        if (obj.isDestroyed) return;
        var list = new List<SceneObject>();
        Collect(obj, list, activeOnly: false);
        foreach (var o in list)
            foreach (var b in o.components.ToArray()) Teardown(b);
        foreach (var o in list) o.isDestroyed = true;
        obj.parent?.children.Remove(obj);
        objects.RemoveAll(o => o.isDestroyed);
        behaviours.RemoveAll(b => b.isDestroyed);
    }

    void DestroyComponentNow(Behaviour b)
    {
        if (b.isDestroyed) return;
        Teardown(b);
        b.obj.components.Remove(b);
        behaviours.Remove(b);
    }

    void Teardown(Behaviour b)
    {
        if (b.isDestroyed) return;
        b.StopAllRoutines();
        if (b.enabledNotified) { b.enabledNotified = false; Call(b, static x => x.RunDisabled(), "Disabled"); }
        if (b.created) Call(b, static x => x.RunDestroyed(), "Destroyed");
        b.isDestroyed = true;
    }

    // ---- finding ----

    internal T? FindFirst<T>() where T : class
    {
        foreach (var b in behaviours)
            if (b is T t && !b.isDestroyed && b.obj.activeInHierarchy) return t;
        return null;
    }

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    internal void FindAll<T>(List<T> into, bool includeInactive) where T : class
    {
        into.Clear();
        foreach (var b in behaviours)
            if (b is T t && !b.isDestroyed && (includeInactive || b.obj.activeInHierarchy)) into.Add(t);
    }

    internal SceneObject? FindByName(string name) =>
        objects.FirstOrDefault(o => o.name == name && !o.isDestroyed && o.activeInHierarchy);

    // ---- building from data ----

    internal SceneObject Instantiate(Template template, Vector3 position, float rotation, SceneObject? parent)
    {
        var builder = new ObjectBuilder(template.path, problems, LayerOf);
        SceneObject root;
        building++;
        try
        {
            root = builder.BuildRoot(template.root, activeScene);
            if (parent is not null) root.SetParent(parent, keepWorldPosition: false);
            root.position = position;
            root.rotation = rotation;
            builder.BindReferences(builder.Roots);
        }
        finally { building--; }
        Awaken(root);
        return root;
    }

    /// Makes an empty scene in code and makes it active (tests and tools).
    public Scene CreateScene(string name, int buildIndex = -1)
    {
        UnloadCurrent();
        active = new Scene(name, buildIndex, "");
        return active;
    }

    /// Loads a scene file at once, replacing the current scenes (tests and the host's start).
    public Scene LoadNow(int index)
    {
        var path = CheckIndex(index);
        var text = ReadScene(path);
        return Activate(index, path, SceneDescription.Parse(path, text));
    }

    internal AsyncLoad RequestLoad(int index, bool async)
    {
        var op = new AsyncLoad(index);
        loadQueue.Add((index, async ? op : null));
        return op;
    }

    string CheckIndex(int index)
    {
        if (index < 0 || index >= sceneList.count)
            throw new SceneFileException(Path.Combine("scenes", "list.json"), "", "", $"no scene number {index} (the list has {sceneList.count})");
        return sceneList.paths[index];
    }

    static string ReadScene(string path)
    {
        var file = Assets.FullPath(path);
        if (!File.Exists(file)) throw new SceneFileException(path, "", "", "scene file not found");
        return File.ReadAllText(file);
    }

    /// Asynchronous loads advance one stage a frame: read, parse, then activation.
    void ProcessLoads()
    {
        while (loadQueue.Count > 0)
        {
            var (index, op) = loadQueue[0];
            try
            {
                if (op is null)
                {
                    loadQueue.RemoveAt(0);
                    LoadNow(index);
                    continue;
                }
                switch (op.stage)
                {
                    case 0:
                        op.text = ReadScene(CheckIndex(index));
                        op.progress = 0.3f; op.stage = 1;
                        return;
                    case 1:
                        op.description = SceneDescription.Parse(sceneList.paths[index], op.text!);
                        op.text = null;
                        op.progress = 0.6f; op.stage = 2;
                        return;
                    case 2:
                        op.progress = 0.9f; op.stage = 3;
                        return;
                    default:
                        if (!op.allowSceneActivation) return;
                        loadQueue.RemoveAt(0);
                        op.activated = Activate(index, sceneList.paths[index], op.description!);
                        op.description = null;
                        activatedLoads.Add(op);
                        return;
                }
            }
            catch (SceneFileException e)
            {
                loadQueue.RemoveAt(0);
                problems.Add(e.Message);
                Log.Error($"Scene not loaded: {e.Message}");
                if (op is null) throw;
                op.error = e.Message;
                op.progress = 1;
                op.isDone = true;
            }
        }
    }

    Scene Activate(int index, string path, SceneDescription description)
    {
        UnloadCurrent();
        var scene = new Scene(SceneList.NameOf(path), index, path);
        active = scene;
        var builder = new ObjectBuilder(path, problems, LayerOf);
        var roots = new List<SceneObject>();
        building++;
        try
        {
            foreach (var desc in description.objects) roots.Add(builder.BuildRoot(desc, scene));
            builder.BindReferences(roots);
        }
        finally { building--; }
        foreach (var r in roots) Awaken(r);
        Log.Info($"Scene {scene} loaded");
        return scene;
    }

    void UnloadCurrent()
    {
        foreach (var o in objects.Where(o => o.parent is null && !o.isDestroyed && o.sceneRef != persistent).ToList())
            DestroyNow(o);
        if (active is not null) active.isLoaded = false;
    }
}
