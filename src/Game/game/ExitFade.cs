using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The level-exit moment: while the character teleports out, a chime sounds and the picture
/// fades to black before the next scene loads, then fades in on it. Only draws; the exit's own
/// timing (the teleport time, then the load) is the game master's, untouched.
public sealed class ExitFade : Behaviour
{
    /// Parts of the teleport time before the fade starts and that it lasts; it is black by the load.
    public float startAt = 0.4f;
    public float lasts = 0.55f;
    /// Seconds of the fade-in on the next scene.
    public float fadeIn = 0.45f;
    public string chime = "Sino";
    public Vector4 color = new(0.02f, 0.02f, 0.05f, 1);

    static readonly Sprite white = new("fade", 1, 1, new byte[] { 255, 255, 255, 255 }, Vector2.Zero);

    string? leaving;
    float clock;
    bool chimed;

    /// How much of the picture is covered now, 0..1.
    public float alpha { get; private set; }

    protected override void Tick()
    {
        var p = GameMaster.player;
        bool exiting = p is { isTeleporting: true, morreu: false } && p.obj.activeInHierarchy;
        var scene = SceneManager.activeScene.name;
        if (exiting && leaving is null)
        {
            (leaving, clock, chimed) = (scene, 0, false);
        }
        if (leaving is not null && scene == leaving && exiting)
        {
            clock += Time.deltaTime;
            float total = GameMaster.teleportTime > 0 ? GameMaster.teleportTime : 1;
            float f = (clock / total - startAt) / lasts;
            if (f > 0 && !chimed)
            {
                chimed = true;
                AudioManager.Play(chime);
            }
            alpha = Math.Clamp(f, 0, 1);
            return;
        }
        if (leaving is not null)
        {
            // A new scene (or a cancelled exit): fade in from where the fade got to.
            leaving = null;
        }
        alpha = fadeIn > 0 ? MathF.Max(0, alpha - Time.unscaledDeltaTime / fadeIn) : 0;
    }

    protected override void GuiPass()
    {
        if (alpha <= 0) return;
        Gui.depth = -1000;
        Gui.DrawSprite(new ScreenRect(0, 0, Gui.screenWidth, Gui.screenHeight), white, color with { W = color.W * alpha });
    }
}
