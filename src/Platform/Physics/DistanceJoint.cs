using System.Numerics;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using ARopeJoint = nkast.Aether.Physics2D.Dynamics.Joints.RopeJoint;
using ADistanceJoint = nkast.Aether.Physics2D.Dynamics.Joints.DistanceJoint;

namespace Gancho.Platform.Physics;

/// Holds a point of this object's Body at `distance` from a point of `connectedBody` — or, with
/// no connected body, from the world point `connectedAnchor`. With `maxDistanceOnly` it is a
/// rope: it only stops the two from drawing further apart and lets them come closer (slack).
/// It acts while it is enabled, its object is on and both bodies are in the world; changes take
/// effect at the next physics step. The two bodies do not collide with each other.
public sealed class DistanceJoint : Behaviour
{
    /// The other body; empty to hold to the world point `connectedAnchor`.
    public Body? connectedBody;
    /// The point on this object's body, in its local units.
    public Vector2 anchor;
    /// The point on the connected body in its local units, or a world point without one.
    public Vector2 connectedAnchor;
    public float distance = 1;
    public bool maxDistanceOnly;

    PhysicsWorld? world;
    AJoint? joint;
    ABody? jointBodyA, jointBodyB;
    bool builtAsRope;
    ABody? worldAnchor;
    bool reportedMissingBody;

    protected override void Created()
    {
        world = Runtime.current.physics;
        world.joints.Add(this);
    }

    protected override void Destroyed()
    {
        Remove();
        if (world is null) return;
        if (worldAnchor is not null) world.RemoveBody(worldAnchor);
        worldAnchor = null;
        world.joints.Remove(this);
    }

    /// Brings the Aether joint in line with the settings; the world calls it before each step.
    internal void Sync()
    {
        if (world is null) return;
        var own = obj.GetComponent<Body>();
        if (own is null && !reportedMissingBody && isActiveAndEnabled)
        {
            reportedMissingBody = true;
            Log.Error($"{this}: needs a Body on the same object; the joint does nothing");
        }
        var other = connectedBody;
        bool want = isActiveAndEnabled && own is { inWorld: true } && distance >= 0 && float.IsFinite(distance)
            && (other is null || other.inWorld);
        ABody? a = want ? own!.aether : null;
        ABody? b = null;
        if (want)
        {
            if (other is not null) b = other.aether;
            else
            {
                worldAnchor ??= world.CreateStaticBody(connectedAnchor, 0);
                if (worldAnchor.Position.ToNumerics() != connectedAnchor) worldAnchor.SetTransform(connectedAnchor.ToAether(), 0);
                b = worldAnchor;
            }
        }
        if (joint is not null && (joint.World is null || !want || a != jointBodyA || b != jointBodyB || builtAsRope != maxDistanceOnly))
            Remove();
        if (!want) return;

        var localB = other is null ? Vector2.Zero : connectedAnchor;
        if (joint is null)
        {
            joint = maxDistanceOnly
                ? new ARopeJoint(a!, b!, anchor.ToAether(), localB.ToAether(), false)
                : new ADistanceJoint(a!, b!, anchor.ToAether(), localB.ToAether(), false);
            joint.CollideConnected = false;
            world.aether.Add(joint);
            jointBodyA = a;
            jointBodyB = b;
            builtAsRope = maxDistanceOnly;
        }
        if (joint is ARopeJoint rope)
        {
            rope.LocalAnchorA = anchor.ToAether();
            rope.LocalAnchorB = localB.ToAether();
            rope.MaxLength = distance;
        }
        else if (joint is ADistanceJoint rod)
        {
            rod.LocalAnchorA = anchor.ToAether();
            rod.LocalAnchorB = localB.ToAether();
            rod.Length = distance;
            rod.Frequency = 0; // rigid
        }
    }

    void Remove()
    {
        if (joint is not null && joint.World is not null && world is not null) world.aether.Remove(joint);
        joint = null;
        jointBodyA = jointBodyB = null;
    }
}
