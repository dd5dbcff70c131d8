using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Holds rising lava at the top of its shaft: past `topY` it would pour out of the level and
/// off the map while the player waits.
public sealed class LavaTop : Behaviour
{
    public float topY;
    public Lava? lava;

    protected override void FirstTick() => lava ??= GetComponent<Lava>();

    // Runs after the lava's own step in every physics step, and again at the late tick, so the
    // surface is never drawn above the top.
    protected override void PhysicsTick() => Hold();

    protected override void LateTick() => Hold();

    void Hold()
    {
        if (lava is null || !lava.subindo || obj.position.Y <= topY) return;
        var p = obj.position;
        obj.position = p with { Y = topY };
    }
}
