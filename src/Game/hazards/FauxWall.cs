using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// A false wall of tiles the player can walk into: its sensor starts a half-second fade, and
/// the wall comes back whole whenever the player dies, also in the middle of a fade. Only the
/// opacity of its own material changes, never the colour.
public sealed class FauxWall : Behaviour, ISensorEvents
{
    public Collider? col;
    public TileMapRenderer? tilemapRenderer;
    public bool sumir;
    public float alpha = 1;

    Material? material;
    GameEvents? events;

    protected override void FirstTick()
    {
        tilemapRenderer = GetComponent<TileMapRenderer>();
        col = GetComponent<Collider>();
        material = tilemapRenderer?.OwnMaterial() ?? new Material(obj.name);
        alpha = 1;
        events = GameEvents.current;
        if (events is not null) events.OnPlayerDeath += Ressurgir;
    }

    public void SensorEntered(Collider other)
    {
        if (other.obj.tag == "Player") sumir = true;
    }

    // The frame after the opacity reaches 0 the sensor goes off, and stays off until a death.
    protected override void Tick()
    {
        if (!sumir || material is null) return;
        var c = material.color;
        if (c.W <= 0)
        {
            if (col is not null) col.enabled = false;
            return;
        }
        alpha -= 2 * Time.deltaTime;
        material.color = c with { W = alpha };
    }

    public void Ressurgir()
    {
        if (col is not null) col.enabled = true;
        sumir = false;
        alpha = 1;
        if (material is not null) material.color = material.color with { W = 1 };
    }

    protected override void Destroyed()
    {
        if (events is not null) events.OnPlayerDeath -= Ressurgir;
    }
}
