using System.Numerics;
using Gancho.Platform.Scenes;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Gancho.Platform.Physics;

/// A collider on a scene object: solid, or a sensor that only reports overlaps. Its shapes sit on
/// the object's Body when it has one, else on a static body of the collider's own that follows the
/// object when it moves (a collider on a child of a body's object is one of those: it follows,
/// but is not part of the body). Switching the collider or its object off takes its shapes out
/// of the world and ends its contacts; the object's scale scales the shapes.
public abstract class Collider : Behaviour, ITransformFollower
{
    bool trigger;
    Vector2 localOffset;
    float frictionValue = DefaultFriction;

    /// Friction of a collider nobody tuned; two colliders touching mix theirs as √(a·b).
    public const float DefaultFriction = 0.4f;

    internal PhysicsWorld? world;
    internal ABody? host;
    ABody? ownStatic;
    Vector2 builtScale;
    internal readonly List<Fixture> fixtures = new();

    public bool isTrigger
    {
        get => trigger;
        set
        {
            trigger = value;
            foreach (var f in fixtures) f.IsSensor = value;
        }
    }

    /// The shape's centre in the object's local space.
    public Vector2 offset
    {
        get => localOffset;
        set { localOffset = value; RebuildShapes(); }
    }

    public float friction
    {
        get => frictionValue;
        set
        {
            frictionValue = value;
            foreach (var f in fixtures) f.Friction = value;
        }
    }

    public int layer => obj.layer;

    /// The Body whose body carries this collider; empty for a collider on its own static body.
    public Body? attachedBody { get; private set; }

    /// The box around the shape in world units, from the object's current transform.
    public abstract Bounds bounds { get; }

    /// Adds the collider's shapes to the body, in its local units (the object's scale applied).
    internal abstract void BuildFixtures(ABody body, Vector2 scale, List<Fixture> into);

    internal bool inWorld => host is { Enabled: true } && fixtures.Count > 0;

    protected override void Created()
    {
        world = Runtime.current.physics;
        obj.followers.Add(this);
    }

    protected override void Enabled() => Attach();

    protected override void Disabled() => Detach(teardown: true);

    protected override void Destroyed()
    {
        Detach(teardown: true);
        obj.followers.Remove(this);
        if (ownStatic is not null && world is not null) world.RemoveBody(ownStatic);
        ownStatic = null;
    }

    internal void Attach()
    {
        if (world is null || !isActiveAndEnabled || host is not null) return;
        var body = obj.GetComponent<Body>();
        ABody target;
        if (body is not null)
        {
            target = body.EnsureBody();
            if (ownStatic is not null) { world.RemoveBody(ownStatic); ownStatic = null; }
        }
        else
        {
            var p = obj.position;
            ownStatic ??= world.CreateStaticBody(new Vector2(p.X, p.Y), obj.rotation);
            target = ownStatic;
        }
        host = target;
        attachedBody = body;
        builtScale = obj.lossyScale;
        try { BuildFixtures(target, builtScale, fixtures); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Storage.Log.Error($"{this}: shape not built: {e.Message}");
        }
        foreach (var f in fixtures)
        {
            f.Tag = this;
            f.IsSensor = trigger;
            f.Friction = frictionValue;
        }
        body?.MassChanged();
    }

    /// Takes the shapes out of the world. A teardown (switched off, destroyed) ends the
    /// collider's contacts even when it comes back before the next step.
    internal void Detach(bool teardown)
    {
        if (host is null || world is null) return;
        if (teardown) world.teardown++;
        try
        {
            if (host.World is not null)
                foreach (var f in fixtures) host.Remove(f);
        }
        finally { if (teardown) world.teardown--; }
        fixtures.Clear();
        host = null;
        var body = attachedBody;
        attachedBody = null;
        body?.MassChanged();
    }

    /// The body carrying the shapes went away with its Body; the shapes go with it.
    internal void Orphaned()
    {
        fixtures.Clear();
        host = null;
        attachedBody = null;
    }

    /// Builds the shapes again after a change of size, offset or scale.
    protected void RebuildShapes()
    {
        if (host is null) return;
        Detach(teardown: false);
        Attach();
    }

    void ITransformFollower.TransformMoved()
    {
        if (ownStatic is not null)
        {
            var p = obj.position;
            ownStatic.SetTransform(new Vector2(p.X, p.Y).ToAether(), obj.rotation * AetherVectors.Deg2Rad);
        }
        if (host is not null && obj.lossyScale != builtScale) RebuildShapes();
    }

    internal static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));
}
