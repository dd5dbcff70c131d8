using Gancho.Platform.Scenes;

namespace Gancho.Platform.Physics;

/// A solid contact as a behaviour receives it: its own object's collider and the other one.
/// The same instance comes back for every event of one touch, so keep the values, not the object.
public sealed class Contact
{
    /// The collider of the object receiving the event.
    public Collider collider { get; internal set; } = null!;
    /// The collider touched.
    public Collider otherCollider { get; internal set; } = null!;
    public SceneObject other => otherCollider.obj;
    /// The body the other collider belongs to; empty for a collider on its own static body.
    public Body? otherBody => otherCollider.attachedBody;

    public override string ToString() => $"{collider} touching {otherCollider}";
}
