/*
 * FirstTick settles the offset once, then LateTick calls SeguirPlayer, which rewrites only the
 * enabled axes and leaves z alone; without a live player the object stays put.
 */
using System.Numerics;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// Snaps its object to the character on x, y or both, plus a fixed offset, every late tick.
public sealed class SeguirJogador : Behaviour
{
    public SceneObject? player;
    public Vector3 offset;
    public Vector3 outroOffset;
    public bool seguirX;
    public bool seguirY;
    bool warned;

    protected override void FirstTick()
    {
        if (player.Live() is not { } p) return;
        // Zeroes any x and y offset set earlier, so only outroOffset shifts the follow: target x
        // 12 with outroOffset x 3 gives 15.
        offset = new Vector3(0, 0, obj.position.Z - p.position.Z);
    }

    protected override void LateTick() => SeguirPlayer();

    public void SeguirPlayer()
    {
        var p = player.Live();
        if (p is null)
        {
            if (!warned) Log.Warning($"{obj.path}: SeguirJogador has no player to follow");
            // Stays set, so losing a later player logs nothing more.
            warned = true;
            return;
        }
        var target = p.position;
        if (seguirX)
        {
            var own = obj.position;
            obj.position = new Vector3(target.X + offset.X + outroOffset.X, own.Y, own.Z);
        }
        if (seguirY)
        {
            // Read again to keep the x just written above.
            var own = obj.position;
            obj.position = new Vector3(own.X, target.Y + offset.Y + outroOffset.Y, own.Z);
        }
    }
}
