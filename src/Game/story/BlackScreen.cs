using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The credits roll: the block moves a fixed distance each physics step up to its stop line,
/// with "CreditsSong" playing until this object goes.
public sealed class BlackScreen : Behaviour
{
    public const string Song = "CreditsSong";

    public SceneObject? credits;
    public Vector2 textSpeed;
    public int posicaoParaParar;

    protected override void Enabled()
    {
        if (!AudioManager.IsPlaying(Song)) AudioManager.Play(Song);
        if (GameMaster.player is { enabled: true } p) p.enabled = false;
        if (credits is { activeInHierarchy: false }) credits.SetActive(true);
    }

    protected override void PhysicsTick()
    {
        if (credits is null) return;
        if (credits.localPosition.Y < posicaoParaParar)
        {
            // Along the block's own axes, as a rotated or scaled block would expect.
            var step = credits.parent is null
                ? new Vector3(textSpeed, 0)
                : credits.parent.InverseTransformPoint(credits.TransformPoint(new Vector3(textSpeed, 0))) - credits.localPosition;
            credits.localPosition += step;
        }
        else credits.localPosition = new Vector3(0, posicaoParaParar, 0);
    }

    protected override void Destroyed()
    {
        if (AudioManager.IsPlaying(Song)) AudioManager.Stop(Song);
    }
}
