using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// A moving pivot's wind-up: in the last `lead` seconds before its outward travel ends, the
/// sprite blinks and its light swells, so a rider sees the launch coming instead of having to
/// guess the stop to the frame. Looks only; the travel itself is the pivot's.
public sealed class LaunchCue : Behaviour
{
    public float lead = 0.5f;
    public Vector4 cueColor = new(1f, 0.45f, 0.3f, 1f);
    public float blinkRate = 10f;
    public MovablePivot? pivot;
    public SpriteRenderer? sprite;
    public Light2D? glow;

    Vector4 restColor = Vector4.One;
    float restIntensity;
    float flash;

    protected override void FirstTick()
    {
        pivot ??= GetComponent<MovablePivot>();
        sprite ??= GetComponent<SpriteRenderer>();
        glow ??= GetComponent<Light2D>();
        if (sprite is not null) restColor = sprite.color;
        if (glow is not null) restIntensity = glow.intensity;
    }

    protected override void LateTick()
    {
        if (pivot?.rb is not { } body) return;
        float cue = 0;
        if (pivot.indo)
        {
            var p = new Vector2(obj.position.X, obj.position.Y);
            float left = pivot.distance - Vector2.Distance(p, pivot.initialPos);
            float speed = body.velocity.Length();
            if (speed > 0.01f && left / speed < lead) cue = MathF.Sin((float)Time.time * blinkRate * MathF.Tau) > 0 ? 1 : 0.4f;
            flash = 0;
        }
        else if (pivot.voltando && flash == 0) flash = 0.15f;
        if (flash > 0)
        {
            cue = 1;
            flash -= Time.deltaTime;
            if (flash <= 0) flash = -1;
        }
        if (!pivot.voltando && !pivot.indo) flash = 0;
        if (sprite is not null) sprite.color = Vector4.Lerp(restColor, cueColor, cue);
        if (glow is not null) glow.intensity = restIntensity * (1 + cue);
    }
}
