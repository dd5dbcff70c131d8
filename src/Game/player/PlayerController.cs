using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The character's controller.
public sealed class PlayerController : Behaviour
{
    public int side = 1;
    public float horizontal;
    public Collider? col;
    public bool isGrappled;
    public bool morreu;
    public bool isTeleporting;

    public void Resetar()
    {
        morreu = false;
        isTeleporting = false;
        isGrappled = false;
        if (col is not null) col.enabled = true;
    }

    public void DeathAnim()
    {
        morreu = true;
        isTeleporting = true;
        if (col is not null) col.enabled = false;
    }
}
