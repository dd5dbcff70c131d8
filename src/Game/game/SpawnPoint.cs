using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Where the character reappears in a playable scene, and which way it faces.
public sealed class SpawnPoint : Behaviour
{
    public int side = 1;
    public Vector2 spawnPosition;

    protected override void Created()
    {
        GameMaster.spawnPoint = this;
        spawnPosition = new Vector2(obj.position.X, obj.position.Y + 0.75f);
    }
}
