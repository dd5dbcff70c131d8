/*
 * Turns the switches teleportando, onTeleporter, particlesOn and isSleeping, which the class only
 * reads, into material, sound, light, particle and animator changes each tick. FirstTick has to
 * run before the rest, since it fetches the components that Tick and SensorEntered use. Dissolving
 * takes precedence over flickering and ends by switching the object off. SensorEntered works apart
 * from these switches: it halts the player and moves the TimelineManager on by one cutscene.
 */
using System.Numerics;
using Gancho.Platform.Animation;
using Gancho.Platform.Physics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// The story dog: asleep, awake, flickering on a teleporter and dissolving into it, as the
/// scene's cutscene switches it. The character reaching it starts the next cutscene.
public sealed class DogAnimator : Behaviour, ISensorEvents
{
    public const string TeleportValue = "_TeleportValue";

    public Material? mat;
    public Collider? col;
    public bool onTeleporter;
    public bool teleportando;
    public bool particlesOn;
    public float timer;
    public float defaultTeleportValue = 1;
    public float teleportValue;
    public ParticleEmitter? particles;
    public TimelineManager? timelineManager;
    public Light2D? luz;
    public Animator? animator;
    public bool isSleeping;

    protected override void FirstTick()
    {
        teleportValue = defaultTeleportValue;
        mat = GetComponent<SpriteRenderer>()?.OwnMaterial();
        col = GetComponent<Collider>();
        particles = GetComponent<ParticleEmitter>();
        animator = GetComponent<Animator>();
        mat?.SetFloat("_Pixels", 32);
        mat?.SetFloat(TeleportValue, teleportValue);
    }

    protected override void Tick()
    {
        float dt = Time.deltaTime;
        if (teleportando)
        {
            // The exact comparison holds only until the first subtraction, which ties the sound to
            // the start of the dissolve. From the default of 1 the value loses dt each frame and
            // runs out after about one second.
            if (teleportValue == defaultTeleportValue) AudioManager.Play("Teleport");
            teleportValue -= dt;
            if (luz is not null) luz.intensity -= dt;
            mat?.SetFloat(TeleportValue, teleportValue);
        }
        else
        {
            if (timer > 0) timer -= dt;
            if (onTeleporter && timer <= 0)
            {
                timer = 0.2f;
                // Only the material receives the flicker value; teleportValue keeps its default,
                // so a later dissolve still starts from there, with its sound.
                mat?.SetFloat(TeleportValue, GameRandom.Range(0.5f, 0.8f));
            }
        }
        // Summed frame deltas land a hair off a whole second; that hair is not a frame.
        if (mat is not null && mat.GetFloat(TeleportValue) <= 1e-4f)
        {
            obj.SetActive(false);
            return;
        }
        if (particles is not null)
        {
            if (particlesOn && !particles.isPlaying) particles.Play();
            else if (!particlesOn && particles.isPlaying) particles.Stop();
        }
        animator?.SetBool("isSleeping", isSleeping);
    }

    public void SensorEntered(Collider other)
    {
        if (other.obj.tag != "Player" || col is not { enabled: true }) return;
        var player = GameMaster.player;
        player?.Parar();
        if (player is not null) player.obj.position = new Vector3(obj.position.X, player.obj.position.Y, 0);
        // With the collider disabled the guard above refuses another entry, so one arrival cannot
        // advance the cutscene chain twice.
        col.enabled = false;
        if (GameMaster.joystick is { } pad)
        {
            pad.RightButtonUp();
            pad.LeftButtonUp();
        }
        Log.Info("legal");
        timelineManager.Live()?.PlayNextCutscene();
    }

    public void PlayAudio(string audioName) => AudioManager.Play(audioName);
}
