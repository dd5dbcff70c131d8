using System.Collections;
using System.Numerics;
using Gancho.Platform.Animation;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// A fixed sentry firing fireballs along its own right axis at a steady rhythm, whether the
/// player is near or not. The "RoboticEye" animation calls Shoot at its firing moment; a death
/// starts the rhythm over.
public sealed class RoboticEye : Behaviour
{
    public const string POOL_TAG = "Foguinho";

    public float shootInterval;
    public float initialDelay;
    public float time;
    public float projectileSpeed;
    public Animator? anim;
    public ObjectPooler? objectPooler;

    GameEvents? events;

    protected override void FirstTick()
    {
        events = GameEvents.current;
        if (events is not null) events.OnPlayerDeath += Restart;
        StartRoutine(FirstShot());
        objectPooler = GetComponent<ObjectPooler>();
    }

    IEnumerator FirstShot()
    {
        yield return new WaitSeconds(initialDelay);
        Animacao();
    }

    // The test comes before the count, so the animation starts on the first tick that finds
    // time at or past the interval.
    protected override void Tick()
    {
        if (time < shootInterval) time += Time.deltaTime;
        else Animacao();
    }

    public void Animacao()
    {
        time = 0;
        anim?.Play("RoboticEye");
    }

    public void Shoot()
    {
        var p = obj.position;
        var shot = objectPooler?.SpawnFromPool(POOL_TAG, new Vector2(p.X, p.Y));
        if (shot is null) return;
        var fire = shot.GetComponent<Foguinho>();
        if (fire?.rb is { } rb) rb.velocity = Axes.Rotate(Vector2.UnitX, obj.rotation) * projectileSpeed;
        shot.rotation = obj.rotation;
        if (fire?.col is { } col) col.enabled = true;
    }

    // A first shot still waiting from before keeps waiting: two quick deaths give two.
    public void Restart()
    {
        time = 0;
        StartRoutine(FirstShot());
    }

    protected override void Destroyed()
    {
        if (events is not null) events.OnPlayerDeath -= Restart;
    }
}
