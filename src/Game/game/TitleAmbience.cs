using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// Keeps the title night alive: the campfire's flames change and flicker, their glow pulses
/// and warms the character beside it, and two sets of stars twinkle out of step. The flicker
/// is a sum of unrelated sines, not the game's seeded random numbers.
public sealed class TitleAmbience : Behaviour
{
    public Image? campfire;
    public Sprite[] flames = Array.Empty<Sprite>();
    public float flameFps = 7;
    public Image? glow;
    public Vector4 glowColor = new(1f, 0.75f, 0.4f, 1f);
    public Image? hero;
    /// The character's tint away from the fire's light and full in it.
    public Vector4 heroCool = new(0.72f, 0.74f, 0.9f, 1f);
    public Vector4 heroWarm = new(1f, 0.9f, 0.78f, 1f);
    public Image[] twinkles = Array.Empty<Image>();
    public float twinklePeriod = 2.6f;

    float clock;

    /// 0..1, how bright the fire burns now.
    public float flicker { get; private set; }

    protected override void Tick()
    {
        clock += Time.unscaledDeltaTime;
        float t = clock;
        flicker = Math.Clamp(0.62f + 0.2f * MathF.Sin(t * 9.1f) + 0.12f * MathF.Sin(t * 23.7f + 1.3f) + 0.08f * MathF.Sin(t * 4.3f + 0.4f), 0, 1);

        if (campfire is not null && flames.Length > 0)
        {
            // Irregular steps: the frame index runs faster when the fire flares.
            int i = (int)(t * flameFps + 0.6f * MathF.Sin(t * 3.1f)) % flames.Length;
            campfire.sprite = flames[Math.Max(0, i)];
            campfire.color = new Vector4(1, 0.9f + 0.1f * flicker, 0.85f + 0.15f * flicker, 1);
        }
        if (glow is not null) glow.color = glowColor with { W = glowColor.W * (0.55f + 0.45f * flicker) };
        if (hero is not null) hero.color = Vector4.Lerp(heroCool, heroWarm, 0.4f + 0.6f * flicker);
        for (int k = 0; k < twinkles.Length; k++)
        {
            float phase = t / twinklePeriod * MathF.Tau + k * MathF.PI;
            float a = 0.5f + 0.5f * MathF.Sin(phase);
            twinkles[k].color = new Vector4(1, 1, 1, a * a);
        }
    }
}
