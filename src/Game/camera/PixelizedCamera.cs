using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// Shows a low-resolution render texture over the whole window, for the pixelated look when a
/// camera draws into that texture. It sits deep (depth 10), so other GUI drawing lands on top.
public sealed class PixelizedCamera : Behaviour
{
    public RenderTexture? renderTexture;

    protected override void GuiPass()
    {
        if (renderTexture is null) return;
        // Depth applies to the calls that follow it, so it is set before the draw.
        Gui.depth = 10;
        Gui.DrawTexture(new ScreenRect(0, 0, Gui.screenWidth, Gui.screenHeight), renderTexture);
    }
}
