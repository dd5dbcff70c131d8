using Gancho.Platform.Animation;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The dark projectile's picture, a child that stays upright however its body turns, and plays
/// the burst. The burst animation ends by calling Destruir.
public sealed class DarkProjectileSprite : Behaviour
{
    public Animator? anim;
    public DarkProjectile? parent;

    // A template placed under another name cannot name its root, so the parent is also found here.
    protected override void Created() => parent ??= obj.parent?.GetComponent<DarkProjectile>();

    protected override void FirstTick() => anim = GetComponent<Animator>();

    protected override void LateTick() => obj.rotation = 0;

    public void Explodir()
    {
        anim ??= GetComponent<Animator>();
        anim?.Play("DarkProjectileExp");
    }

    public void Destruir() => parent?.Destruir();
}
