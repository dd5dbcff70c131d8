using Gancho.Platform.Animation;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// A mushroom that puffs and bends the way the player faces when the player passes through it.
/// The facing decides, not the side the player came from. It does not touch the player.
public sealed class Cogumelo : Behaviour, ISensorEvents
{
    public const string COGUMELO_DIR = "CogumeloDir";
    public const string COGUMELO_ESQ = "CogumeloEsq";

    public ParticleEmitter? particles;
    public Animator? animator;
    public PlayerController? player;

    protected override void FirstTick()
    {
        particles = GetComponent<ParticleEmitter>();
        animator = GetComponent<Animator>();
        player = GameMaster.player;
    }

    // Every entry replays the bend, even one made while the last bend still plays.
    public void SensorEntered(Collider other)
    {
        if (other.obj.tag != "Player") return;
        // The first level entered makes the player only after this scene's first ticks.
        if (player.Live() is null) player = GameMaster.player;
        particles?.Play();
        int side = player.Live()?.side ?? 1;
        animator?.Play(side == 1 ? COGUMELO_DIR : COGUMELO_ESQ, restart: true);
    }
}
