using Gancho.Platform.Animation;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The looks of a level exit. The exit itself is the "Teleporter"-tagged sensor the player's
/// controller reacts to; this only switches the glow off once parado is set (by the scene or
/// the teleporter's own animation).
public sealed class Teleporter : Behaviour
{
    public ParticleEmitter? particles;
    public Animator? animator;
    public bool parado;

    protected override void FirstTick()
    {
        particles = GetComponent<ParticleEmitter>();
        animator = GetComponent<Animator>();
    }

    protected override void Tick()
    {
        if (parado) Parar();
    }

    /// Disables this component too, so it switches off only once.
    public void Parar()
    {
        particles?.Stop();
        animator?.Play("TeleporterOff");
        enabled = false;
    }
}
