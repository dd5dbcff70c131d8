using Gancho.Platform.Animation;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Dresses the character: the controller's state into the animation's parameters, the sprite
/// turned to the facing, and the dissolve value while it teleports or dies.
public sealed class PlayerAnimator : Behaviour
{
    public Animator? anim;
    public PlayerController? move;
    public Collision? coll;
    public SpriteRenderer? sr;
    public Material? mat;
    /// 1 at rest, falling to 0 over the teleport time while dissolving.
    public float teleportValue = 1;

    protected override void FirstTick()
    {
        anim = obj.GetComponent<Animator>();
        move = obj.GetComponentInParent<PlayerController>();
        coll = obj.GetComponentInParent<Collision>();
        // A private copy: the dissolve must not reach other renderers sharing the material.
        mat = obj.GetComponent<SpriteRenderer>()?.OwnMaterial();
    }

    protected override void Tick()
    {
        if (move is null) return;
        if (anim is not null)
        {
            anim.SetBool("onGround", coll is { onGround: true });
            anim.SetBool("isWalking", move.isWalking);
            anim.SetBool("isGrappled", move.isGrappled);
            anim.SetBool("isJumping", move.isJumping);
            anim.SetBool("Death", move.morreu);
            anim.SetBool("isTeleporting", move.isTeleporting);
        }
        float shown = 1;
        if (move.isTeleporting)
        {
            if (teleportValue > 0 && GameMaster.teleportTime > 0) teleportValue -= Time.deltaTime / GameMaster.teleportTime;
            shown = teleportValue;
        }
        else teleportValue = 1;
        mat?.SetFloat("_TeleportValue", shown);
    }

    /// Mirrored exactly when the facing is not right.
    public void Flip(int side)
    {
        if (sr is not null) sr.flipX = side != 1;
    }
}
