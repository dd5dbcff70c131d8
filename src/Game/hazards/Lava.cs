using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Lava that waits for the player's first touch of its zone, then rises a fixed step per physics
/// step with no upper bound, and drops back to where it started when the player dies. The
/// harmful surface is a separate "Espinho" sensor (a child), not this zone.
public sealed class Lava : Behaviour, ISensorEvents
{
    public Collider? col;
    public bool subindo;
    public Vector2 initialPos;
    public float velocidade;

    GameEvents? events;

    protected override void FirstTick()
    {
        events = GameEvents.current;
        if (events is not null) events.OnPlayerDeath += Reset;
        col = GetComponent<Collider>();
        initialPos = new Vector2(obj.position.X, obj.position.Y);
    }

    // Per physics step, not per second: the rise is velocidade each step.
    protected override void PhysicsTick()
    {
        if (subindo) Axes.Translate(obj, new Vector2(0, velocidade));
    }

    // The zone goes off at the first touch, so only that one counts until the next reset.
    public void SensorEntered(Collider other)
    {
        if (other.obj.tag != "Player") return;
        if (col is not null) col.enabled = false;
        subindo = true;
    }

    public void Reset()
    {
        subindo = false;
        obj.position = new Vector3(initialPos.X, initialPos.Y, 0);
        if (col is not null) col.enabled = true;
    }

    protected override void Destroyed()
    {
        if (events is not null) events.OnPlayerDeath -= Reset;
    }
}
