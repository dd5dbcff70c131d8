using System.Numerics;

namespace Gancho.Platform.Scenes;

/// Lets a component (a physics body) follow moves of its object's transform made by game code.
internal interface ITransformFollower
{
    void TransformMoved();
}

/// An object of a scene: a transform, a name, a tag, a layer, an active flag, components and
/// children. Structural changes (destroy) take effect at the end of the frame.
public sealed class SceneObject
{
    public string name;
    public string tag = "Untagged";
    public int layer;

    internal Scene? sceneRef;
    internal long order;
    internal bool activeSelfFlag = true;
    internal bool awakened;
    internal bool destroyQueued;
    internal readonly List<Behaviour> components = new();
    internal readonly List<SceneObject> children = new();
    internal readonly List<ITransformFollower> followers = new();
    SceneObject? parentObj;

    Vector3 localPos;
    float localRot;
    Vector2 localScl = Vector2.One;

    public SceneObject(string name = "Object")
    {
        this.name = name;
        Runtime.current.Register(this);
    }

    public bool isDestroyed { get; internal set; }

    /// Destroyed this frame, itself or through an ancestor; gone at the end of the frame.
    public bool destroyPending => destroyQueued || (parentObj?.destroyPending ?? false);

    /// The scene this object belongs to; the persistent scene for objects that survive loads.
    public Scene scene => Root.sceneRef ?? Runtime.current.persistent;

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy => activeSelfFlag && (parentObj?.activeInHierarchy ?? true) && !isDestroyed;

    public SceneObject? parent => parentObj;

    public ListView<SceneObject> Children => new(children);

    public ListView<Behaviour> Components => new(components);

    public SceneObject Root => parentObj?.Root ?? this;

    /// Names from the root down, joined by "/".
    public string path => parentObj is null ? name : parentObj.path + "/" + name;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || isDestroyed) return;
        bool wasActive = activeInHierarchy;
        activeSelfFlag = value;
        if (wasActive != activeInHierarchy) Runtime.current.ActiveChanged(this);
    }

    public void SetParent(SceneObject? newParent, bool keepWorldPosition = true)
    {
        var world = position;
        var worldRot = rotation;
        bool wasActive = activeInHierarchy;
        parentObj?.children.Remove(this);
        parentObj = newParent;
        newParent?.children.Add(this);
        if (newParent is null) sceneRef ??= Runtime.current.activeSceneOrNull;
        Runtime.current.LayoutChanged();
        if (keepWorldPosition) { position = world; rotation = worldRot; }
        // Under a switched-off parent the object is off too, and its behaviours hear of it; while
        // a scene or template is being built nothing is created yet, and the build wakes it all.
        if (wasActive != activeInHierarchy && Runtime.current.building == 0) Runtime.current.ActiveChanged(this);
    }

    // ---- transform ----

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; Moved(); }
    }

    /// Degrees, counter-clockwise.
    public float localRotation
    {
        get => localRot;
        set { localRot = value; Moved(); }
    }

    public Vector2 localScale
    {
        get => localScl;
        set { localScl = value; Moved(); }
    }

    public Vector3 position
    {
        get => parentObj is null ? localPos : parentObj.TransformPoint(localPos);
        set
        {
            localPos = parentObj is null ? value : parentObj.InverseTransformPoint(value);
            Moved();
        }
    }

    public float rotation
    {
        get => parentObj is null ? localRot : parentObj.rotation + localRot;
        set
        {
            localRot = parentObj is null ? value : value - parentObj.rotation;
            Moved();
        }
    }

    public Vector2 lossyScale => parentObj is null ? localScl : parentObj.lossyScale * localScl;

    public Vector3 TransformPoint(Vector3 local)
    {
        var s = lossyScale;
        float r = Units.ToRadians(rotation);
        float x = local.X * s.X, y = local.Y * s.Y;
        float c = MathF.Cos(r), sn = MathF.Sin(r);
        var p = position;
        return new Vector3(p.X + x * c - y * sn, p.Y + x * sn + y * c, p.Z + local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = position;
        float r = Units.ToRadians(-rotation);
        float dx = world.X - p.X, dy = world.Y - p.Y;
        float c = MathF.Cos(r), sn = MathF.Sin(r);
        var s = lossyScale;
        float x = dx * c - dy * sn, y = dx * sn + dy * c;
        return new Vector3(s.X == 0 ? 0 : x / s.X, s.Y == 0 ? 0 : y / s.Y, world.Z - p.Z);
    }

    /// Sets the position without telling followers: the physics body writes back through this.
    internal void SetPositionFromBody(Vector2 p, float rotationDegrees)
    {
        var z = position.Z;
        if (parentObj is null) { localPos = new Vector3(p, z); localRot = rotationDegrees; }
        else
        {
            localPos = parentObj.InverseTransformPoint(new Vector3(p, z));
            localRot = rotationDegrees - parentObj.rotation;
        }
        foreach (var c in children) c.Moved();
    }

    void Moved()
    {
        for (int i = 0; i < followers.Count; i++) followers[i].TransformMoved();
        for (int i = 0; i < children.Count; i++) children[i].Moved();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Behaviour, new() => (T)AddComponent(new T());

    /// Adds a configured component and hands it back with its own type.
    public T AddComponent<T>(T component) where T : Behaviour => (T)AddComponent((Behaviour)component);

    public Behaviour AddComponent(Behaviour component)
    {
        component.obj = this;
        components.Add(component);
        Runtime.current.ComponentAdded(this, component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// Adds the components of this object and its active descendants to the list, allocating nothing.
    public void CollectComponentsInChildren<T>(List<T> list, bool includeInactive = false) where T : class =>
        CollectInChildren(list, includeInactive);

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) list.Add(t);
        foreach (var child in children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.parentObj)
        {
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// Finds a descendant by a "/"-separated path of names.
    public SceneObject? Find(string relativePath)
    {
        var o = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            o = o.children.FirstOrDefault(c => c.name == part && !c.isDestroyed);
            if (o is null) return null;
        }
        return o;
    }

    // ---- life ----

    /// Keeps this object's root alive across scene loads.
    public void MarkSurviveLoads() => Runtime.current.MarkSurvive(Root);

    public static void Destroy(SceneObject? obj)
    {
        if (obj is { isDestroyed: false }) Runtime.current.QueueDestroy(obj);
    }

    public static void Destroy(Behaviour? component)
    {
        if (component is { isDestroyed: false }) Runtime.current.QueueDestroy(component);
    }

    /// Makes a new object from a template, placed at a position and rotation, in the active scene.
    public static SceneObject Instantiate(Template template, Vector3 position, float rotation = 0, SceneObject? parent = null) =>
        Runtime.current.Instantiate(template, position, rotation, parent);

    /// The first active object in the loaded scenes carrying the component.
    public static T? FindFirst<T>() where T : class => Runtime.current.FindFirst<T>();

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => Runtime.current.FindAll<T>(includeInactive);

    /// Fills the list with the active components of the type, allocating nothing.
    public static void FindAll<T>(List<T> into) where T : class => Runtime.current.FindAll(into, includeInactive: false);

    public static SceneObject? FindByName(string name) => Runtime.current.FindByName(name);

    public override string ToString() => path;
}
