using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// A patch of ground that sets things going when the character first steps into it: its gates
/// rise, and its quakes shake the cave for `quakeTime` seconds and swap their teleporters, so
/// the level answers where the character is rather than on its own clock.
public sealed class GateSwitch : Behaviour, ISensorEvents
{
    public MovableWall[] gates = [];
    public QuakeManager[] quakes = [];
    public float quakeTime = 1.5f;
    public bool pressed;

    float shaking;

    public void SensorEntered(Collider other)
    {
        if (pressed || other.obj.tag != "Player") return;
        pressed = true;
        foreach (var gate in gates)
            if (gate is not null) gate.isMoving = true;
        foreach (var quake in quakes)
            if (quake is not null) (quake.quake, quake.swapTeleporters) = (true, true);
        shaking = quakeTime;
    }

    // The quake stops on its own after a while; a shake that never ends only tires the eyes.
    protected override void Tick()
    {
        if (shaking <= 0) return;
        shaking -= Time.deltaTime;
        if (shaking > 0) return;
        foreach (var quake in quakes)
            if (quake is not null) quake.quake = false;
    }
}
