using Gancho.Platform.Scenes;

namespace Gancho.Platform.Physics;

/// A collider on a scene object: solid or sensor.
public abstract class Collider : Behaviour
{
    public bool isTrigger;
}

/// A solid contact as behaviours receive it: the other collider and object.
public sealed class Contact
{
    public Collider collider = null!;
    public Collider otherCollider = null!;
    public SceneObject other => otherCollider.obj;
}
