using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Marks the pivot a grapple press would take right now with turning corner brackets, only
/// while one is in reach and the hook is in; dimmer on the ground, where a press cannot fire.
/// A press refused on the ground shows a small grey puff at the hand. Reads the controller's
/// own pivot search, which only queries the world, so play is the same with or without it.
public sealed class HookReticle : WorldDrawable
{
    public Vector4 color = new(0.55f, 0.98f, 1f, 0.95f);
    public Vector4 groundColor = new(0.55f, 0.98f, 1f, 0.4f);
    public Vector4 refusedColor = new(0.75f, 0.75f, 0.82f, 0.9f);
    /// Half the reticle's size in units, and how far it breathes in and out.
    public float size = 0.7f;
    public float breathe = 0.12f;
    public float refusedTime = 0.3f;

    PlayerController? subscribed;
    SceneObject? target;
    bool canFire;
    float refusedLeft;
    Vector2 refusedAt;
    float clock;

    /// The pivot marked this frame, or null.
    public SceneObject? marked => target;

    protected override void LateTick()
    {
        clock += Time.deltaTime;
        if (refusedLeft > 0) refusedLeft = MathF.Max(0, refusedLeft - Time.deltaTime);
        var p = GameMaster.player;
        if (!ReferenceEquals(p, subscribed))
        {
            if (subscribed is not null) subscribed.grappleRefused -= Refused;
            if (p is not null) p.grappleRefused += Refused;
            subscribed = p;
        }
        target = null;
        if (p is null || !p.isActiveAndEnabled || p.morreu || p.isTeleporting || p.grapple.Live() is not { isOut: false }) return;
        float x = p.horizontal == 0 ? p.side : p.horizontal;
        var here = p.obj.position;
        var found = p.GetPivotsInArc(new Vector2(x, 0), new Vector2(here.X, here.Y), -1, p.layerPivot);
        if (found == p.obj) return;
        target = found;
        canFire = p.collision is { onGround: false };
    }

    protected override void Destroyed()
    {
        if (subscribed is not null) subscribed.grappleRefused -= Refused;
    }

    void Refused()
    {
        if (GameMaster.player is not { } p) return;
        refusedLeft = refusedTime;
        refusedAt = new Vector2(p.obj.position.X, p.obj.position.Y + 0.45f);
    }

    public override void DrawWorld(WorldPainter painter)
    {
        if (target.Live() is { } t)
        {
            var c = new Vector2(t.position.X, t.position.Y);
            float s = size + breathe * MathF.Sin(clock * 7);
            float turn = clock * 90 * MathF.PI / 180;
            var col = canFire ? color : groundColor;
            float w = 1 / painter.pixelsPerUnit;
            for (int k = 0; k < 4; k++)
            {
                float a = turn + k * MathF.PI / 2;
                var corner = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * s;
                var along1 = new Vector2(MathF.Cos(a + 2.4f), MathF.Sin(a + 2.4f)) * 0.28f;
                var along2 = new Vector2(MathF.Cos(a - 2.4f), MathF.Sin(a - 2.4f)) * 0.28f;
                painter.DrawLine(corner, corner + along1, w, col);
                painter.DrawLine(corner, corner + along2, w, col);
            }
        }
        if (refusedLeft > 0)
        {
            float f = refusedLeft / refusedTime;
            var col = refusedColor with { W = refusedColor.W * f };
            float spread = 0.15f + 0.35f * (1 - f);
            float px = 2 / painter.pixelsPerUnit;
            for (int k = 0; k < 5; k++)
            {
                float a = MathF.PI * (0.15f + 0.175f * k);
                painter.DrawRect(refusedAt + new Vector2(MathF.Cos(a), MathF.Sin(a)) * spread, new Vector2(px, px), col);
            }
        }
    }
}
