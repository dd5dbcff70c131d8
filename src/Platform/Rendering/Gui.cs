using System.Numerics;
using Gancho.Platform.UI;
using Raylib_cs;

namespace Gancho.Platform.Rendering;

/// Drawing for GUI-pass hooks, in window pixels (y down). Each call is kept with the depth in
/// force when it was made and drawn after the pass, higher depths first, so lower depths end up
/// on top; widgets are drawn over all of it.
public static class Gui
{
    /// Depth for the calls that follow; back to 0 at the start of every GUI pass.
    public static int depth;

    /// The window's size in pixels (the last drawn frame's; 1024 × 512 before any).
    public static int screenWidth { get; internal set; } = 1024;
    public static int screenHeight { get; internal set; } = 512;

    readonly record struct Command(int depth, int sequence, ScreenRect rect, RenderTexture? texture, Sprite? sprite, Vector4 color);

    static readonly List<Command> queue = new();

    /// Shows a render texture stretched over a window rectangle.
    public static void DrawTexture(ScreenRect rect, RenderTexture texture) =>
        queue.Add(new Command(depth, queue.Count, rect, texture, null, Vector4.One));

    public static void DrawSprite(ScreenRect rect, Sprite sprite, Vector4 color) =>
        queue.Add(new Command(depth, queue.Count, rect, null, sprite, color));

    internal static int pending => queue.Count;

    internal static void Begin()
    {
        depth = 0;
        queue.Clear();
    }

    /// Draws what the pass asked for; the display calls this after the GUI pass.
    internal static void Flush(UiPainter painter)
    {
        queue.Sort((a, b) => a.depth != b.depth ? b.depth.CompareTo(a.depth) : a.sequence.CompareTo(b.sequence));
        foreach (var c in queue)
        {
            if (c.texture is { } t)
            {
                RaylibDisplay.DrawOpaque(Gpu.Target(t), new Rectangle(c.rect.x, c.rect.y, c.rect.width, c.rect.height));
            }
            else if (c.sprite is { } s) painter.DrawSprite(s, c.rect, c.color);
        }
        queue.Clear();
    }
}
