using System.Collections;
using System.Numerics;
using Gancho.Platform.Animation;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// The boss fight. The boss attacks in cycles from its pool of dark projectiles, becomes
/// vulnerable once it has made ataquesPorFase attacks, and is hurt when the player touches its
/// head. The first two hits sink it a unit, raise the arena's lava and start a harder phase; the
/// third sinks the lava, freezes the player through eight seconds of shaking and ends the fight.
/// A player death at any moment puts the whole fight back to phase 1.
public sealed class Boss : Behaviour
{
    public const string POOL_TAG = "DarkProjectile";
    const float RadToDeg = 57.29578f;

    public PlayerController? player;
    public ObjectPooler? objectPooler;
    public BossHead? head;
    public BossAnimator? bossAnimator;
    public SceneObject? aura;
    public ParticleEmitter? particles;
    /// Plays the cutscene after the fight; its player is not part of the game yet, so this is
    /// only carried for the scene until it is.
    public TimelineManager? timelineManager;
    public SceneObject? lava;
    public Vector2 lavaPos;
    public Vector2 initialPos;
    public Collider? col;
    public float projectileSpeed;
    public float playerBounceSpeed;
    public float shootInterval;
    public float stunTime;
    public int numShots;
    public int numBulletHell;
    public int numOrbRain;
    public int orbsPerBulletHell;
    public float actionInterval;
    public bool isIdle;
    public bool action;
    public bool stunned;
    public int fase;
    public int ataquesPorFase;
    public int ataques;
    public bool lavaMexendo;
    public float nivelLava;

    GameEvents? events;

    protected override void FirstTick()
    {
        events = GameEvents.current;
        if (events is not null) events.OnPlayerDeath += Reset;
        player = GameMaster.player;
        objectPooler = GetComponent<ObjectPooler>();
        col = GetComponent<Collider>();
        head = obj.GetComponentInChildren<BossHead>(includeInactive: true);
        bossAnimator = GetComponent<BossAnimator>();
        particles = GetComponent<ParticleEmitter>();
        if (lava.Live() is { } l) lavaPos = new Vector2(l.position.X, l.position.Y);
        initialPos = new Vector2(obj.position.X, obj.position.Y);
        Reset();
        AudioManager.Play("BossSong");
    }

    protected override void Destroyed()
    {
        if (events is not null) events.OnPlayerDeath -= Reset;
    }

    public void Reset()
    {
        stunned = false;
        isIdle = true;
        action = false;
        lavaMexendo = false;
        nivelLava = 0;
        ataques = 0;
        fase = 1;
        if (lava.Live() is { } l) l.position = new Vector3(lavaPos, 0);
        obj.position = new Vector3(initialPos, 0);
        if (bossAnimator is not null) bossAnimator.seguindoPlayer = true;
        aura.Live()?.SetActive(true);
        if (particles is not null)
        {
            particles.Stop();
            particles.Clear();
        }
        head.Live()?.obj.SetActive(true);
        if (col is not null) col.enabled = true;
        StopAllRoutines();
    }

    // The player may be made after the boss's first tick (a scene started without one).
    PlayerController? Player() => player.Live() ?? (player = GameMaster.player);

    protected override void Tick()
    {
        if (!stunned && Player() is { } p && p.obj.activeInHierarchy)
        {
            if (isIdle && !action) StartRoutine(Cooldown());
            // The quota is spent: vulnerable until hit, and silent until the lava has moved.
            if (ataques >= ataquesPorFase)
            {
                stunned = true;
                aura.Live()?.SetActive(false);
                StopAllRoutines();
            }
        }
        if (lavaMexendo)
        {
            if (fase <= 3) RaiseLava(Time.deltaTime);
            else FinalSequence(Time.deltaTime);
        }
    }

    IEnumerator Cooldown()
    {
        isIdle = false;
        yield return new WaitSeconds(fase == 3 ? actionInterval * 0.5f : actionInterval);
        if (!action) StartRoutine(Action());
    }

    IEnumerator Action()
    {
        action = true;
        if (fase <= 2)
        {
            int r = GameRandom.Range(0, 2);
            if (r == 0)
            {
                int shots = numShots - fase + 1;
                for (int i = 0; i < shots; i++)
                {
                    SpawnProjectile();
                    yield return new WaitSeconds(shootInterval);
                }
            }
            else if (fase == 1)
            {
                yield return WindUp(() => bossAnimator?.LookForward());
                for (int i = 0; i < numBulletHell; i++)
                {
                    BulletHell(GameRandom.Range(1, 30));
                    yield return new WaitSeconds(shootInterval / 1.5f);
                }
                if (bossAnimator is not null) bossAnimator.seguindoPlayer = true;
            }
            else
            {
                yield return WindUp(() => bossAnimator?.LookTo(0, -1));
                for (int k = 0; k < numOrbRain; k++)
                {
                    OrbRain(180, k % 2);
                    yield return new WaitSeconds(shootInterval * 0.5f);
                }
                if (bossAnimator is not null) bossAnimator.seguindoPlayer = true;
            }
        }
        // Tested after the pattern above: an attack during which the phase became 3 ends with this too.
        if (fase == 3)
        {
            float direction;
            if (Player() is { } p && p.obj.position.X < obj.position.X)
            {
                direction = 90;
                bossAnimator?.LookTo(-1, 0);
            }
            else
            {
                direction = -90;
                bossAnimator?.LookTo(1, 0);
            }
            yield return WindUp(null);
            for (int k = 0; k < numOrbRain; k++)
            {
                OrbRain(direction, k % 2);
                yield return new WaitSeconds(shootInterval * 0.5f);
            }
            if (bossAnimator is not null) bossAnimator.seguindoPlayer = true;
        }
        ataques += 1;
        isIdle = true;
        action = false;
    }

    // The one-second warning before a special attack: particles gather while the eye takes its aim.
    IEnumerator WindUp(System.Action? look)
    {
        particles?.Play();
        look?.Invoke();
        yield return new WaitSeconds(1);
        particles?.Stop();
    }

    public void SpawnProjectile()
    {
        float angle = 0;
        if (Player() is { } p)
        {
            var me = obj.position;
            var target = p.obj.position;
            angle = MathF.Atan2(target.Y - me.Y, target.X - me.X) * RadToDeg - 90;
        }
        AudioManager.Play("OrbShot");
        Shoot(true, angle);
    }

    /// A ring of orbsPerBulletHell straight shots turned by desvio degrees; the base angles are
    /// whole degrees (360 × i divided by n, truncated).
    public void BulletHell(float desvio)
    {
        AudioManager.Play("OrbShot");
        int n = orbsPerBulletHell;
        for (int i = 0; i < n; i++) Shoot(false, i * 360 / n + desvio);
    }

    /// A fan centred on desvio: 9 shots over 70° for number 0, 10 shots over 77.5° for number 1.
    public void OrbRain(float desvio, int number)
    {
        AudioManager.Play("OrbShot");
        float a = number * 7.5f + 70;
        for (int i = 0; i <= number + 8; i++) Shoot(false, a * i / (number + 8) + desvio - a * 0.5f);
    }

    public void Shoot(bool teleguiado, float angle)
    {
        var p = obj.position;
        var shot = objectPooler?.SpawnFromPool(POOL_TAG, new Vector2(p.X, p.Y));
        if (shot?.GetComponent<DarkProjectile>() is not { } projectile) return;
        projectile.teleguiado = teleguiado;
        if (projectile.rb is { } rb) rb.rotation = angle;
        else shot.rotation = angle;
        projectile.projectileSpeed = projectileSpeed - fase + 1;
        if (projectile.col is { } c) c.enabled = true;
    }

    public void Hit()
    {
        DamageCry();
        if (Player()?.rb is { } body) body.velocity = new Vector2(body.velocity.X, playerBounceSpeed);
        head.Live()?.obj.SetActive(false);
        if (col is not null) col.enabled = false;
        if (bossAnimator is not null)
        {
            bossAnimator.squishValue = bossAnimator.defaultSquishValue;
            bossAnimator.diminuindoY = true;
        }
        fase += 1;
        if (fase <= 3) Axes.Translate(obj, new Vector2(0, -1));
        StartRoutine(Stun());
    }

    public void DamageCry() => AudioManager.Play("Urro" + GameRandom.Range(2, 5).ToString(System.Globalization.CultureInfo.InvariantCulture));

    IEnumerator Stun()
    {
        bossAnimator?.LookForward();
        yield return new WaitSeconds(stunTime);
        if (fase <= 3) aura.Live()?.SetActive(true);
        SubirLava();
    }

    public void SubirLava()
    {
        StopAllRoutines();
        lavaMexendo = true;
        nivelLava = 4;
    }

    // Four seconds of shaking; the lava rises half a unit a second during the last two.
    void RaiseLava(float d)
    {
        if (nivelLava > 0)
        {
            if (nivelLava < 2 && lava.Live() is { } l) Axes.Translate(l, new Vector2(0, 0.5f * d));
            Shake(2);
            nivelLava -= d;
            return;
        }
        lavaMexendo = false;
        if (bossAnimator is not null) bossAnimator.seguindoPlayer = true;
        stunned = false;
        isIdle = true;
        action = false;
        ataques = 0;
        head.Live()?.obj.SetActive(true);
        if (col is not null) col.enabled = true;
    }

    // After the third hit: the lava sinks, then four seconds of strong shaking with the player
    // let go of the hook and frozen, then the fight is over.
    void FinalSequence(float d)
    {
        if (nivelLava > 0)
        {
            if (nivelLava < 2 && lava.Live() is { } l) Axes.Translate(l, new Vector2(0, -1.5f * d));
            Shake(2);
            nivelLava -= d;
        }
        else if (nivelLava > -4)
        {
            if (Player() is { enabled: true } p)
            {
                if (p.isGrappled)
                {
                    p.grapple.Live()?.Cancel();
                    p.isGrappled = false;
                }
                p.Parar();
            }
            nivelLava -= d;
            Shake(4);
        }
        else
        {
            if (Player() is { } p) p.enabled = true;
            lavaMexendo = false;
            AudioManager.Stop("BossSong");
            if (timelineManager.Live() is { } cutscenes) cutscenes.PlayNextCutscene();
            else Log.Error($"{obj.path}: no timelineManager to play the final cutscene");
        }
    }

    static void Shake(float intensity) => GameMaster.cinemaCamera?.Shake(intensity, 0.1f);
}
