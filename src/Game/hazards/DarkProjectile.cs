using System.Collections;
using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The boss's pooled missile. It flies along its own up axis, straight or homing on the player
/// for timeToLive seconds, ignores walls for intangibleTime after being switched on, and bursts
/// on the first solid collider that is not the player. Its picture is the upright child sprite,
/// which plays the burst and sends it back to the pool when that ends.
public sealed class DarkProjectile : Behaviour, ISensorEvents
{
    public DarkProjectileSprite? sprite;
    public Body? rb;
    public Collider? col;
    public bool tangivel;
    public float intangibleTime;
    public bool teleguiado;
    public bool parado;
    public SceneObject? target;
    public float projectileSpeed;
    public float rotateSpeed;
    public float timeToLive;
    public float ttl;

    GameEvents? events;

    protected override void FirstTick()
    {
        events = GameEvents.current;
        if (events is not null) events.OnPlayerDeath += Destruir;
        target = GameMaster.player?.obj;
    }

    // Each time the pool switches it on; a projectile taken over in flight keeps all of this.
    protected override void Enabled()
    {
        parado = false;
        ttl = timeToLive;
        StartRoutine(Tangivel());
    }

    IEnumerator Tangivel()
    {
        yield return new WaitSeconds(intangibleTime);
        tangivel = true;
    }

    // A homing shot that ran out bursts by itself but keeps flying until the burst ends.
    protected override void Tick()
    {
        if (!teleguiado) return;
        ttl -= Time.deltaTime;
        if (ttl <= 0) sprite?.Explodir();
    }

    protected override void PhysicsTick()
    {
        if (rb is null) return;
        if (teleguiado) Steer(rb);
        if (!parado) rb.velocity = Axes.Rotate(Vector2.UnitY, rb.rotation) * projectileSpeed;
    }

    // Turns at rotateSpeed × the sine of the angle to the target: full at a right angle,
    // nothing when heading straight at it or straight away from it.
    void Steer(Body body)
    {
        // The player may be made only after this projectile's first tick.
        if (target.Live() is null) target = GameMaster.player?.obj;
        if (target.Live() is not { } t) return;
        var to = new Vector2(t.position.X, t.position.Y) - body.position;
        var d = to == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(to);
        var velocity = body.velocity;
        var v = velocity == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(velocity);
        float z = d.X * v.Y - d.Y * v.X;
        body.angularVelocity = -z * rotateSpeed;
    }

    public void SensorEntered(Collider other)
    {
        if (!tangivel || other.obj.tag == "Player" || other.isTrigger) return;
        if (col is not null) col.enabled = false;
        teleguiado = false;
        parado = true;
        if (rb is not null) rb.velocity = Vector2.Zero;
        sprite?.Explodir();
    }

    /// Back to the pool.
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
