/*
 * Tracks the run's objects and behaviours from creation to destruction. Register and
 * ComponentAdded number and list them, Awaken runs their Created hooks, and RefreshEnabled
 * compares the state a behaviour should have with enabledNotified, updates the hook lists and
 * calls Enabled or Disabled. FirstTicks and Walk then go over those lists, and a behaviour gets no
 * tick from Walk before FirstTicks has marked it. Destruction is queued by QueueDestroy and
 * carried out by DestroyQueued, which leads to Teardown. Hooks may call back into this code at
 * nearly any point, so flags are set before hooks run and lists are copied before they are walked.
 */
using System.Numerics;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Scenes;

// The run's registry of scene objects and behaviours: creation, switching on and off, the
// per-hook lists the frame walks, destruction at the end of the frame, and finding.
public sealed partial class Runtime
{
    internal readonly List<SceneObject> objects = new();
    internal readonly List<Behaviour> behaviours = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Behaviour> destroyComponentQueue = new();
    /// <summary>
    /// Roots that carry this scene are passed over by UnloadCurrent, so they live on when the scene
    /// changes.
    /// </summary>
    internal readonly Scene persistent = new("Persistent", -1, "");
    internal Scene? active;
    /// <summary>
    /// One counter for objects and behaviours, so no two share a number. HookList finds a behaviour
    /// by binary search on it and needs it unique.
    /// </summary>
    long nextOrder;
    /// <summary>
    /// A count and not a flag, so that a build started inside another does not end the outer one.
    /// While it is above zero, ComponentAdded wakes nothing.
    /// </summary>
    internal int building;

    // The enabled behaviours that override each hook; a behaviour waits in firstTicks from the
    // moment it is enabled until its first tick.
    readonly HookList physicsTicks = new(Hook.PhysicsTick);
    readonly HookList ticks = new(Hook.Tick);
    readonly HookList lateTicks = new(Hook.LateTick);
    readonly HookList animations = new(Hook.AnimationStep);
    readonly HookList guiPasses = new(Hook.GuiPass);
    readonly HookList firstTicks = new(Hook.FirstTick);

    /// <summary>
    /// Reading this creates an empty scene when there is none; activeSceneOrNull looks without
    /// creating.
    /// </summary>
    public Scene activeScene => active ??= new Scene("Untitled", -1, "");
    internal Scene? activeSceneOrNull => active;

    // ---- registration and lifecycle ----

    internal void Register(SceneObject obj)
    {
        obj.order = nextOrder++;
        obj.sceneRef = activeScene;
        objects.Add(obj);
    }

    internal void ComponentAdded(SceneObject obj, Behaviour b)
    {
        // Order and hooks must be set before Awaken, which may put the behaviour into the hook
        // lists at once.
        b.order = nextOrder++;
        b.hooks = Hook.Of(b.GetType());
        behaviours.Add(b);
        if (building == 0 && obj.activeInHierarchy) Awaken(obj);
    }

    /// Creation of every not-yet-created behaviour in an active subtree, then Enabled.
    internal void Awaken(SceneObject root)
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
                // Set before the call, so a Created hook that leads back here does not create the
                // same behaviour twice.
                c.created = true;
                Call(c, static x => x.RunCreated(), "Created");
                // Enabled follows straight after this behaviour's own Created, before the next
                // behaviour is created.
                RefreshEnabled(c);
            }
            ListView<Behaviour>.Return(copy);
        }
        // The second pass is for behaviours created earlier, which the first one skipped, as when
        // an object is switched on again. For those already told, RefreshEnabled does nothing.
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

    /// <summary>
    /// Parents come before their children. With activeOnly, an inactive object cuts off its whole
    /// subtree.
    /// </summary>
    static void Collect(SceneObject o, List<SceneObject> into, bool activeOnly)
    {
        if (activeOnly && !o.activeInHierarchy) return;
        into.Add(o);
        foreach (var c in o.children) Collect(c, into, activeOnly);
    }

    /// Incremented whenever a widget, canvas or column is switched on or off, an object is
    /// destroyed or moved to another parent: the widget layout compares it to see whether it
    /// must lay out again. Pools switching plain objects on and off every frame leave it alone.
    public long layoutVersion { get; private set; }

    internal void LayoutChanged() => layoutVersion++;

    internal void RefreshEnabled(Behaviour b)
    {
        bool want = b.created && !b.isDestroyed && b.enabled && b.obj.activeInHierarchy;
        // Hooks run just on a change, so calling this again without one has no effect.
        if (want == b.enabledNotified) return;
        // Written before the lists and the hook: HookList reads it to decide membership, and an
        // Enabled hook that switches its behaviour off must find it true for Disabled to follow.
        b.enabledNotified = want;
        if (b.placesWidgets) layoutVersion++;
        UpdateHooks(b);
        if (want) Call(b, static x => x.RunEnabled(), "Enabled");
        else Call(b, static x => x.RunDisabled(), "Disabled");
    }

    void UpdateHooks(Behaviour b)
    {
        int h = b.hooks;
        if ((h & Hook.PhysicsTick) != 0) physicsTicks.Update(b);
        if ((h & Hook.Tick) != 0) ticks.Update(b);
        if ((h & Hook.LateTick) != 0) lateTicks.Update(b);
        if ((h & Hook.AnimationStep) != 0) animations.Update(b);
        if ((h & Hook.GuiPass) != 0) guiPasses.Update(b);
        // Even a type without a FirstTick hook waits here, because Walk skips a behaviour until
        // FirstTicks has marked it.
        if (!b.firstTicked) firstTicks.Update(b);
    }

    internal void ActiveChanged(SceneObject obj)
    {
        if (obj.activeInHierarchy) { Awaken(obj); return; }
        // The root is inactive by now, so an active-only walk would find nothing.
        var list = RentSubtree(obj, activeOnly: false);
        foreach (var o in list)
        {
            var copy = o.Components.Rent(out int count);
            for (int i = 0; i < count; i++)
            {
                RefreshEnabled(copy[i]);
                // Stops routines on disabled components too, for which RefreshEnabled sees no
                // change.
                copy[i].StopAllRoutines();
            }
            ListView<Behaviour>.Return(copy);
        }
        ReturnSubtree(list);
    }

    void FirstTicks()
    {
        var list = firstTicks;
        list.BeginWalk();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                // Those skipped stay in the list, so one that is merely switched off in mid-walk
                // and back on later still gets its first tick.
                if (b.firstTicked || !b.isActiveAndEnabled || b.destroyQueued || b.obj.destroyPending) continue;
                // Marked before the hook runs. The Update below then waits until EndWalk, so
                // removing the behaviour does not shift the list under the index.
                b.firstTicked = true;
                list.Update(b);
                if ((b.hooks & Hook.FirstTick) == 0) continue;
                if (profiling is not null) ProfiledFirstTick(b);
                else Call(b, static x => x.RunFirstTick(), "FirstTick");
            }
        }
        finally { list.EndWalk(); }
        loader.FirstTicksDone();
    }

    /// One tick hook over its list, in creation order; behaviours switched off earlier in the
    /// walk are skipped, those switched on wait for the next walk.
    void Walk(HookList list, int hook)
    {
        list.BeginWalk();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (!b.firstTicked || !b.isActiveAndEnabled) continue;
                // One try per behaviour, so a failing tick is logged and the others still run.
                try
                {
                    if (profiling is not null) ProfiledCall(b, hook);
                    else switch (hook)
                    {
                        case Hook.PhysicsTick: b.RunPhysicsTick(); break;
                        case Hook.Tick: b.RunTick(); break;
                        // Takes whatever is not one of the two above, so another hook walked this
                        // way needs its own case.
                        default: b.RunLateTick(); break;
                    }
                }
                catch (Exception e) { Log.Error($"{b}: {Hook.Name(hook)} failed: {e}"); }
            }
        }
        finally { list.EndWalk(); }
    }

    internal void MarkSurvive(SceneObject root) => root.sceneRef = persistent;

    internal void QueueDestroy(SceneObject obj)
    {
        // The flag keeps an object from being queued twice. Until the queue is worked off it is
        // still alive, with isDestroyed false.
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        layoutVersion++;
        destroyQueue.Add(obj);
    }

    internal void QueueDestroy(Behaviour b)
    {
        if (b.destroyQueued) return;
        b.destroyQueued = true;
        destroyComponentQueue.Add(b);
    }

    void DestroyQueued()
    {
        // Disabled and Destroyed hooks may queue more, so this repeats until both queues are
        // empty. Each round copies and clears a queue first, so new entries go to the next round.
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

    internal void DestroyNow(SceneObject obj)
    {
        // Happens when a parent earlier in the queue has already taken this object with it.
        if (obj.isDestroyed) return;
        var list = new List<SceneObject>();
        Collect(obj, list, activeOnly: false);
        // Teardown runs for the whole subtree before any of its objects is marked destroyed, so
        // hooks still find those objects alive.
        foreach (var o in list)
            foreach (var b in o.components.ToArray()) Teardown(b);
        foreach (var o in list) o.isDestroyed = true;
        obj.parent?.children.Remove(obj);
        // One pass over the list drops the whole subtree, instead of a search per object.
        objects.RemoveAll(o => o.isDestroyed);
        behaviours.RemoveAll(b => b.isDestroyed);
        layoutVersion++;
    }

    void DestroyComponentNow(Behaviour b)
    {
        if (b.isDestroyed) return;
        Teardown(b);
        b.obj.components.Remove(b);
        behaviours.Remove(b);
        layoutVersion++;
    }

    /// <summary>
    /// Runs Disabled before Destroyed, the first just for a behaviour that was told it is enabled,
    /// the second just for one that was created. isDestroyed is set after both, so Live still
    /// returns the behaviour inside its own hooks.
    /// </summary>
    void Teardown(Behaviour b)
    {
        if (b.isDestroyed) return;
        b.StopAllRoutines();
        if (b.enabledNotified)
        {
            b.enabledNotified = false;
            UpdateHooks(b);
            Call(b, static x => x.RunDisabled(), "Disabled");
        }
        if (b.created) Call(b, static x => x.RunDestroyed(), "Destroyed");
        b.isDestroyed = true;
        // Once more, now with isDestroyed set, in case a hook above got the behaviour listed
        // again.
        UpdateHooks(b);
    }

    void DestroyAll()
    {
        // Children go with their roots, and persistent roots are included. The copy is needed
        // because DestroyNow changes objects.
        foreach (var o in objects.Where(o => o.parent is null && !o.isDestroyed).ToList()) DestroyNow(o);
    }

    internal void UnloadCurrent()
    {
        foreach (var o in objects.Where(o => o.parent is null && !o.isDestroyed && o.sceneRef != persistent).ToList())
            DestroyNow(o);
        // The scene stays in active, marked as not loaded, until the caller replaces it.
        if (active is not null) active.isLoaded = false;
    }

    // ---- finding ----

    internal T? FindFirst<T>() where T : class
    {
        // T may be an interface. Inactive objects are passed over, but a disabled behaviour on an
        // active object is still found.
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
        // The caller's list is emptied and refilled, so it can be reused without allocating a new
        // one.
        into.Clear();
        foreach (var b in behaviours)
            if (b is T t && !b.isDestroyed && (includeInactive || b.obj.activeInHierarchy)) into.Add(t);
    }

    internal SceneObject? FindByName(string name) =>
        objects.FirstOrDefault(o => o.name == name && !o.isDestroyed && o.activeInHierarchy);

    // ---- building ----

    internal SceneObject Instantiate(Template template, Vector3 position, float rotation, SceneObject? parent)
    {
        var builder = new ObjectBuilder(template.path, problems, LayerOf);
        SceneObject root;
        building++;
        try
        {
            root = builder.BuildRoot(template.root, activeScene);
            // Parented first, so that the position and rotation set next are not moved by the new
            // parent.
            if (parent is not null) root.SetParent(parent, keepWorldPosition: false);
            root.position = position;
            root.rotation = rotation;
            // The scope is the new root alone, so a path such as "Player/Arm" must start with this
            // root's name and cannot reach other objects in the scene.
            builder.BindReferences(builder.Roots);
        }
        finally { building--; }
        // Comes after binding, so Created hooks see fields and references filled in. Under an
        // inactive parent it does nothing, and creation waits until the object becomes active.
        Awaken(root);
        return root;
    }

    /// Makes an empty scene in code and makes it active (tests and tools).
    public Scene CreateScene(string name, int buildIndex = -1)
    {
        // Unloading comes first, so Destroyed hooks still see the old scene as the active one.
        UnloadCurrent();
        active = new Scene(name, buildIndex, "");
        return active;
    }

    /// Loads a scene file at once, replacing the current scenes (tests and the host's start).
    public Scene LoadNow(int index) => loader.LoadNow(index);

    internal AsyncLoad RequestLoad(int index, bool async) => loader.Request(index, async);
}
