using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// A patch of ground that sets its gates moving when the character first steps into it, so a
/// gate opens as the character comes rather than on its own clock.
public sealed class GateSwitch : Behaviour, ISensorEvents
{
    public MovableWall[] gates = [];
    public bool pressed;

    public void SensorEntered(Collider other)
    {
        if (pressed || other.obj.tag != "Player") return;
        pressed = true;
        foreach (var gate in gates)
            if (gate is not null) gate.isMoving = true;
    }
}
