using System.Numerics;
using Gancho.Platform.Scenes;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Gancho.Platform.Physics;

/// A physics body: owns one Aether body and keeps its scene object's position and rotation in
/// step with it after every physics step. Moving the object from game code moves the body.
/// Every setting may be written before the body exists (in a scene file, on an object not yet
/// switched on) and is applied when it is made. A body on a switched-off object is out of the
/// world. Bodies never sleep, so contacts keep reporting every step while they touch.
/// Kinematic and static bodies never meet each other: a sensor that must notice walls (a
/// projectile) goes on a dynamic body with gravity scale 0.
public sealed class Body : Behaviour, ITransformFollower
{
    BodyType type = BodyType.Dynamic;
    Vector2 linearVelocity;
    float angularVelocityDegrees;
    float damping;
    float gravity = 1;
    bool fixedRotation;
    float massValue = 1;

    Vector2 pendingForce;
    Vector2 moveTarget;
    bool hasMove, moving;
    nkast.Aether.Physics2D.Common.Vector2 velocityBeforeMove;
    Vector2 lastPosition;
    float lastRotation;

    internal PhysicsWorld? world;
    internal ABody? aether;

    public BodyType bodyType
    {
        get => type;
        set
        {
            type = value;
            if (aether is null) return;
            aether.BodyType = ToAether(value);
            MassChanged();
        }
    }

    /// Units per second. Writes take effect at once.
    public Vector2 velocity
    {
        get => aether?.LinearVelocity.ToNumerics() ?? linearVelocity;
        set
        {
            linearVelocity = value;
            if (aether is not null) aether.LinearVelocity = value.ToAether();
        }
    }

    /// Degrees per second, counter-clockwise.
    public float angularVelocity
    {
        get => aether is null ? angularVelocityDegrees : aether.AngularVelocity * AetherVectors.Rad2Deg;
        set
        {
            angularVelocityDegrees = value;
            if (aether is not null) aether.AngularVelocity = value * AetherVectors.Deg2Rad;
        }
    }

    /// Each step the velocity is divided by (1 + step × linearDamping).
    public float linearDamping
    {
        get => damping;
        set
        {
            damping = value;
            if (aether is not null) aether.LinearDamping = AetherDamping(value);
        }
    }

    // Aether multiplies by (1 − h·d); this d gives the same as dividing by (1 + h·c).
    static float AetherDamping(float c) => c / (1 + Time.FixedStep * c);

    /// Share of the world's gravity the body feels: 1 normally, 0 to float.
    public float gravityScale
    {
        get => gravity;
        set
        {
            gravity = value;
            if (aether is not null) aether.IgnoreGravity = value != 1;
        }
    }

    public bool freezeRotation
    {
        get => fixedRotation;
        set
        {
            fixedRotation = value;
            if (aether is null) return;
            aether.FixedRotation = value;
            MassChanged();
        }
    }

    /// The body's whole mass, whatever the size of its colliders.
    public float mass
    {
        get => massValue;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentException($"mass must be positive, got {value}");
            massValue = value;
            MassChanged();
        }
    }

    /// World position of the body (the object's x and y).
    public Vector2 position
    {
        get
        {
            if (aether is not null) return aether.Position.ToNumerics();
            var p = obj.position;
            return new Vector2(p.X, p.Y);
        }
        set => obj.position = new Vector3(value, obj.position.Z);
    }

    /// World rotation in degrees, counter-clockwise.
    public float rotation
    {
        get => aether is null ? obj.rotation : aether.Rotation * AetherVectors.Rad2Deg;
        set => obj.rotation = value;
    }

    /// A force for the next physics step only: the velocity changes by force × step ÷ mass.
    public void AddForce(Vector2 force) => pendingForce += force;

    /// Moves the body to the point over the next physics step, pushing what is in the way
    /// (kinematic bodies arrive exactly). Its velocity is the same afterwards.
    public void MovePosition(Vector2 target)
    {
        moveTarget = target;
        hasMove = true;
    }

    internal bool inWorld => aether is { Enabled: true } && !isDestroyed;

    protected override void Created()
    {
        EnsureBody();
        // Colliders created before this body sit on static bodies of their own: move them here.
        foreach (var c in obj.GetComponents<Collider>())
            if (c.host is not null && c.attachedBody != this)
            {
                c.Detach(teardown: false);
                c.Attach();
            }
    }

    protected override void Enabled()
    {
        if (aether is not null) aether.Enabled = true;
    }

    protected override void Disabled()
    {
        if (aether is null || world is null) return;
        world.teardown++;
        try { aether.Enabled = false; }
        finally { world.teardown--; }
    }

    protected override void Destroyed()
    {
        obj.followers.Remove(this);
        if (aether is null || world is null) return;
        world.teardown++;
        try { world.RemoveBody(aether); }
        finally { world.teardown--; }
        aether = null;
        world.bodies.Remove(this);
        // The object's colliders lost their shapes with the body; they rebuild on static bodies.
        foreach (var c in obj.GetComponents<Collider>())
            if (c.attachedBody == this)
            {
                c.Orphaned();
                world.reattach.Add(c);
            }
    }

    internal ABody EnsureBody()
    {
        if (aether is not null) return aether;
        world ??= Runtime.current.physics;
        var p = obj.position;
        aether = world.aether.CreateBody(new Vector2(p.X, p.Y).ToAether(), obj.rotation * AetherVectors.Deg2Rad, ToAether(type));
        aether.Tag = this;
        aether.SleepingAllowed = false;
        aether.FixedRotation = fixedRotation;
        aether.LinearDamping = AetherDamping(damping);
        aether.IgnoreGravity = gravity != 1;
        aether.LinearVelocity = linearVelocity.ToAether();
        aether.AngularVelocity = angularVelocityDegrees * AetherVectors.Deg2Rad;
        aether.Enabled = isActiveAndEnabled;
        lastPosition = new Vector2(p.X, p.Y);
        lastRotation = aether.Rotation;
        MassChanged();
        world.bodies.Add(this);
        obj.followers.Add(this);
        return aether;
    }

    /// Aether derives mass from the shapes whenever they change; the game's mass wins.
    internal void MassChanged()
    {
        if (aether is null || aether.BodyType != ABodyType.Dynamic) return;
        aether.ResetMassData();
        float shapesMass = aether.Mass;
        float inertia = aether.Inertia;
        aether.Mass = massValue;
        if (!fixedRotation && shapesMass > 0 && inertia > 0) aether.Inertia = inertia * massValue / shapesMass;
    }

    internal void BeforeStep(float dt, Vector2 worldGravity)
    {
        var force = pendingForce;
        pendingForce = Vector2.Zero;
        if (aether is null || !aether.Enabled) { hasMove = false; return; }
        if (type == BodyType.Dynamic)
        {
            // Aether knows only "gravity or none": any other share comes as a force.
            if (gravity != 0 && gravity != 1) force += worldGravity * gravity * aether.Mass;
            if (force != Vector2.Zero) aether.ApplyForce(force.ToAether());
        }
        if (hasMove && type != BodyType.Static)
        {
            hasMove = false;
            moving = true;
            velocityBeforeMove = aether.LinearVelocity;
            aether.LinearVelocity = ((moveTarget - aether.Position.ToNumerics()) / dt).ToAether();
        }
    }

    internal void AfterStep()
    {
        if (aether is null || !aether.Enabled) return;
        if (moving)
        {
            moving = false;
            aether.LinearVelocity = velocityBeforeMove;
        }
        if (type == BodyType.Static) return;
        var p = aether.Position.ToNumerics();
        float r = aether.Rotation;
        if (p == lastPosition && r == lastRotation) return;
        lastPosition = p;
        lastRotation = r;
        obj.SetPositionFromBody(p, r * AetherVectors.Rad2Deg);
    }

    void ITransformFollower.TransformMoved()
    {
        if (aether is null) return;
        var p = obj.position;
        lastPosition = new Vector2(p.X, p.Y);
        lastRotation = obj.rotation * AetherVectors.Deg2Rad;
        aether.SetTransform(lastPosition.ToAether(), lastRotation);
    }

    static ABodyType ToAether(BodyType t) => t switch
    {
        BodyType.Kinematic => ABodyType.Kinematic,
        BodyType.Static => ABodyType.Static,
        _ => ABodyType.Dynamic,
    };
}
