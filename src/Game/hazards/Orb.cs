using Gancho.Platform.Animation;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The companion orb. Scene data sets despawnar to make it vanish; the "OrbDespawn" animation
/// ends by calling Despawn.
public sealed class Orb : Behaviour
{
    public Animator? anim;
    public bool despawnar;

    protected override void FirstTick() => anim = GetComponent<Animator>();

    // Replaying the state that is playing does not restart it, so this plays it once.
    protected override void Tick()
    {
        if (despawnar) anim?.Play("OrbDespawn");
    }

    public void Despawn() => obj.SetActive(false);
}
