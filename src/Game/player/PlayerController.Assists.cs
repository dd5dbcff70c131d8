using System.Numerics;

namespace Gancho.Game;

/// The assists' part of the controller: invincibility's way back to solid ground, and the jump
/// that follows the button.
public sealed partial class PlayerController
{
    /// Where the character last stood on still ground; none until it has.
    public Vector3? lastGround;

    void AssistTick()
    {
        if (Assists.anyOn) Assists.usedThisLevel = true;
        // A moving pivot carries its rider away: only still ground is a safe place to come back to.
        if (onGround && !onPlatform && !grappleOut) lastGround = obj.position;
    }

    /// Invincible, a fall out of the level puts the character back where it last stood.
    bool CatchFall()
    {
        if (!Assists.invincible) return false;
        var back = lastGround ?? (GameMaster.spawnPoint is { } s ? new Vector3(s.spawnPosition.X, s.spawnPosition.Y + 0.75f, 0) : obj.position);
        obj.position = back;
        if (rb is not null) rb.velocity = Vector2.Zero;
        LetGoOfHook();
        return true;
    }
}
