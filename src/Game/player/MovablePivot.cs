using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// A pivot that travels along its track and back. For now the state the character reads while
/// riding it: its body, and whether it is travelling out or coming back.
public sealed class MovablePivot : Behaviour
{
    public Body? rb;
    public bool indo;
    public bool voltando;

    protected override void Created() => rb ??= obj.GetComponent<Body>();
}
