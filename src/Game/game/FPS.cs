using System.Globalization;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// A frame-rate counter on a label, refreshed once per second of game time.
public sealed class FPS : Behaviour
{
    public Label? fpsText;
    // Seconds in double: sixty float steps of 1/60 add up to just under 1, which would count
    // a steady 60 frames per second as 61.
    public double counter;
    public float fps;

    protected override void FirstTick()
    {
        fpsText = GetComponent<Label>();
        fps = 0;
    }

    protected override void Tick()
    {
        if (fpsText is not null) fpsText.enabled = PlayerSettings.showFrameCounter;
        // A paused frame takes no game time: counting it would show a burst on resuming.
        if (Time.deltaTime <= 0) return;
        fps += 1;
        counter += Time.deltaTime;
        if (counter < 1) return;
        if (fpsText is not null) fpsText.text = "FPS: " + MathF.Ceiling(fps).ToString(CultureInfo.InvariantCulture);
        fps = 0;
        counter -= 1;
    }
}
