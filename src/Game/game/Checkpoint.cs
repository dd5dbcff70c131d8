using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// A flag in a long level: once the character passes it, deaths bring the character back here
/// instead of to the level's start. It moves the level's spawn point rather than standing in for
/// it, so the death sequence and the pieces' reset stay exactly as they are. A checkpoint never
/// moves the spawn back behind one with a higher `order` already taken.
public sealed class Checkpoint : Behaviour, ISensorEvents
{
    public int side = 1;
    public int order;
    public SpriteRenderer? marker;
    public Sprite? takenSprite;
    public Light2D? glow;
    public Vector4 takenColor = new(1f, 0.85f, 0.3f, 1f);
    public bool taken;

    public void SensorEntered(Collider other)
    {
        if (taken || other.obj.tag != "Player" || GameMaster.spawnPoint is not { } spawn) return;
        if (GameMaster.player is { morreu: true }) return;
        taken = true;
        if (marker is not null && takenSprite is not null) marker.sprite = takenSprite;
        if (glow is not null) glow.color = takenColor;
        foreach (var c in SceneObject.FindAll<Checkpoint>())
            if (c != this && c.taken && c.order > order) return;
        spawn.spawnPosition = new Vector2(obj.position.X, obj.position.Y + 0.75f);
        spawn.side = side;
        AudioManager.Play("Pousar");
    }
}
