using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Firing the hook: the pivot best aligned with the push (or the facing) among those in reach
/// and in sight.
public sealed partial class PlayerController
{
    readonly List<Collider> pivotsInReach = new();

    /// Like a jump, the hook takes no press while the controller is off (dying, teleporting, stopped).
    public void GrappleButton()
    {
        if (!isActiveAndEnabled || morreu || isTeleporting) return;
        if (grapple.Live() is { isOut: false } && collision is { onGround: false })
            LancarGrapple(horizontal);
    }

    public void LancarGrapple(float x)
    {
        if (x == 0) x = side;
        var position = new Vector2(obj.position.X, obj.position.Y);
        var pivot = GetPivotsInArc(new Vector2(x, 0), position, -1, layerPivot);
        if (pivot != obj)
        {
            AudioManager.Play("PrenderGancho");
            isGrappled = true;
            grapple!.Mover(pivot);
        }
        else
        {
            AudioManager.Play("CirculoVermelho");
            fov.Live()?.FlashView(obj.position);
        }
    }

    /// The chosen pivot, or the character's own object when none qualifies.
    public SceneObject GetPivotsInArc(Vector2 direction, Vector2 position, float dot, LayerMask mask)
    {
        float reach = grapple.Live()?.alcance ?? 0;
        Physics2D.OverlapCircleAll(position, reach, pivotsInReach, mask);
        var best = obj;
        float bestScore = -1;
        var me = obj.position;
        foreach (var c in pivotsInReach)
        {
            var target = c.obj.position;
            var d = target - me;
            var u = d == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(d);
            float score = direction.X * u.X + direction.Y * u.Y;
            if (score < dot || score < bestScore) continue;

            var towards = new Vector2(target.X, target.Y) - position;
            float length = towards.Length();
            var hit = length > 0 ? Physics2D.Raycast(position, towards / length, length, layerMask) : default;
            if (!hit)
            {
                best = c.obj;
                bestScore = score;
            }
        }
        return best;
    }
}
