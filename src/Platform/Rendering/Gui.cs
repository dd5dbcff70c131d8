using System.Numerics;
using Gancho.Platform.Scenes;
using Raylib_cs;

namespace Gancho.Platform.Rendering;

readonly record struct GuiCommand(int depth, int sequence, ScreenRect rect, RenderTexture? texture, Sprite? sprite, Vector4 color);

/// Drawing for GUI-pass hooks, in window pixels (y down), on the current run. Each call is kept
/// with the depth in force when it was made and drawn after the pass, higher depths first, so
/// lower depths end up on top; widgets are drawn over all of it.
public static class Gui
{
    static RenderingSystem? system => Runtime.existing?.TryGet<RenderingSystem>();

    /// Depth for the calls that follow; back to 0 at the start of every GUI pass.
    public static int depth
    {
        get => system?.guiDepth ?? 0;
        set { if (system is { } s) s.guiDepth = value; }
    }

    /// The window's size in pixels (the last drawn frame's; 1024 × 512 before any).
    public static int screenWidth => system?.screenWidth ?? 1024;
    public static int screenHeight => system?.screenHeight ?? 512;

    /// Shows a render texture stretched over a window rectangle.
    public static void DrawTexture(ScreenRect rect, RenderTexture texture) => Add(rect, texture, null, Vector4.One);

    public static void DrawSprite(ScreenRect rect, Sprite sprite, Vector4 color) => Add(rect, null, sprite, color);

    static void Add(ScreenRect rect, RenderTexture? texture, Sprite? sprite, Vector4 color)
    {
        if (system is not { } s) return;
        s.guiQueue.Add(new GuiCommand(s.guiDepth, s.guiQueue.Count, rect, texture, sprite, color));
    }

    internal static int pending => system?.guiQueue.Count ?? 0;

    internal static void Begin(RenderingSystem s)
    {
        s.guiDepth = 0;
        s.guiQueue.Clear();
    }

    /// Draws what the pass asked for; the display calls this after the GUI pass.
    internal static void Flush(RenderingSystem s, UiPainter painter)
    {
        var queue = s.guiQueue;
        queue.Sort(static (a, b) => a.depth != b.depth ? b.depth.CompareTo(a.depth) : a.sequence.CompareTo(b.sequence));
        foreach (var c in queue)
        {
            if (c.texture is { } t)
            {
                RaylibDisplay.DrawOpaque(Gpu.Target(t), new Rectangle(c.rect.x, c.rect.y, c.rect.width, c.rect.height));
            }
            else if (c.sprite is { } sp) painter.DrawSprite(sp, c.rect, c.color);
        }
        queue.Clear();
    }
}
