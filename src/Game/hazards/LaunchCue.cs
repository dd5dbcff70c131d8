using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// A moving pivot's wind-up: in the last `lead` seconds before its outward travel ends, and for
/// a moment after the stop while the launch can be taken, the sprite flickers and its light
/// swells and warms, so a rider sees the launch coming instead of guessing the stop to the
/// frame. Looks only; the travel itself is the pivot's.
public sealed class LaunchCue : Behaviour
{
    public float lead = 0.5f;
    public float after = 0.15f;
    public float blinkRate = 10f;
    // A tint can only darken, so the flicker dims the sprite on its off beats.
    public float dim = 0.35f;
    public Vector4 cueLight = new(1f, 0.93f, 0.45f, 1f);
    public MovablePivot? pivot;
    public SpriteRenderer? sprite;
    public Light2D? glow;

    Vector4 restColor = Vector4.One, restLight = Vector4.One;
    float restIntensity;
    float sinceStop = -1;

    protected override void FirstTick()
    {
        pivot ??= GetComponent<MovablePivot>();
        sprite ??= GetComponent<SpriteRenderer>();
        glow ??= GetComponent<Light2D>();
        if (sprite is not null) restColor = sprite.color;
        if (glow is not null) (restIntensity, restLight) = (glow.intensity, glow.color);
    }

    public bool cueing { get; private set; }

    protected override void LateTick()
    {
        if (pivot?.rb is not { } body) return;
        if (pivot.indo)
        {
            var p = new Vector2(obj.position.X, obj.position.Y);
            float left = pivot.distance - Vector2.Distance(p, pivot.initialPos);
            float speed = body.velocity.Length();
            cueing = speed > 0.01f && left / speed < lead;
            sinceStop = 0;
        }
        else if (pivot.voltando && sinceStop >= 0 && sinceStop < after)
        {
            cueing = true;
            sinceStop += Time.deltaTime;
        }
        else
        {
            cueing = false;
            sinceStop = -1;
        }
        bool off = cueing && MathF.Sin((float)Time.time * blinkRate * MathF.Tau) < 0;
        if (sprite is not null) sprite.color = off ? restColor * new Vector4(dim, dim, dim, 1) : restColor;
        if (glow is not null)
        {
            glow.intensity = cueing ? restIntensity * 3 : restIntensity;
            glow.color = cueing ? cueLight : restLight;
        }
    }
}
