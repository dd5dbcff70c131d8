using System.Collections;
using System.Numerics;
using Gancho.Platform.Animation;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The sentry eye's fireball, a pooled object. It ignores everything for intangibleTime after
/// being switched on, so it can leave the wall its eye sits in, then bursts on the first solid
/// collider that is not the player. The player dies of its "Espinho" tag, not of this code.
public sealed class Foguinho : Behaviour, ISensorEvents
{
    public Body? rb;
    public Collider? col;
    public Animator? anim;
    public bool tangivel;
    public float intangibleTime;

    GameEvents? events;

    protected override void FirstTick()
    {
        events = GameEvents.current;
        if (events is not null) events.OnPlayerDeath += Destruir;
    }

    // Each time the pool switches it on; a fireball taken over while still on keeps its state.
    protected override void Enabled() => StartRoutine(Tangivel());

    IEnumerator Tangivel()
    {
        yield return new WaitSeconds(intangibleTime);
        tangivel = true;
    }

    // A contact that began while intangible never comes again, so the wall it started in is safe.
    public void SensorEntered(Collider other)
    {
        if (!tangivel || other.obj.tag == "Player" || other.isTrigger) return;
        if (rb is not null) rb.velocity = Vector2.Zero;
        anim?.Play("FoguinhoExp");
        if (col is not null) col.enabled = false;
    }

    /// Back to the pool; the explosion animation calls it when it ends.
    public void Destruir()
    {
        tangivel = false;
        obj.SetActive(false);
    }

    protected override void Destroyed()
    {
        if (events is not null) events.OnPlayerDeath -= Destruir;
    }
}
