using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.UI;

/// A widget where the last layout put it; <see cref="canvas"/> is the canvas it belongs to.
public readonly record struct LaidOutWidget(Widget widget, ScreenRect rect, float scale, Canvas canvas);

/// Lays out every active canvas for a window size, in the order they are drawn: canvases by
/// sorting order, then by creation; in a canvas parents before children, siblings in order. What
/// is drawn later is on top, so pointers hit the list from its end. Drawing and pointer routing
/// share this walk so a widget is hit exactly where it shows.
public static class UiLayout
{
    static readonly List<(Canvas canvas, long order)> canvases = new();
    static readonly List<Canvas> found = new();
    static readonly Comparison<(Canvas canvas, long order)> byDepth = (a, b) => a.canvas.sortingOrder != b.canvas.sortingOrder
        ? a.canvas.sortingOrder.CompareTo(b.canvas.sortingOrder) : a.order.CompareTo(b.order);

    public static void Build(float windowWidth, float windowHeight, List<LaidOutWidget> into)
    {
        into.Clear();
        if (!Runtime.exists) return;
        canvases.Clear();
        SceneObject.FindAll(found);
        foreach (var c in found)
            if (c.isActiveAndEnabled && !c.obj.destroyPending) canvases.Add((c, c.obj.order));
        canvases.Sort(byDepth);
        var screen = new ScreenRect(0, 0, windowWidth, windowHeight);
        foreach (var (canvas, _) in canvases)
            Walk(canvas.obj, screen, null, canvas.ScaleFor(windowWidth, windowHeight), canvas, into);
    }

    /// Lays out and draws every canvas; the display calls this after the GUI pass.
    public static void Draw(UiPainter painter, int windowWidth, int windowHeight, List<LaidOutWidget> scratch)
    {
        Build(windowWidth, windowHeight, scratch);
        foreach (var w in scratch) w.widget.DrawWidget(painter, w.rect, w.scale);
    }

    static void Walk(SceneObject obj, ScreenRect parentRect, ScreenRect? slot, float scale, Canvas canvas, List<LaidOutWidget> into)
    {
        if (!obj.activeInHierarchy || obj.destroyPending) return;
        var rect = slot ?? parentRect;
        VerticalLayout? column = null;
        foreach (var c in obj.Components)
        {
            if (c is Widget widget && widget.enabled)
            {
                rect = widget.Layout(slot ?? parentRect, scale);
                widget.screenRect = rect;
                into.Add(new LaidOutWidget(widget, rect, scale, canvas));
            }
            else if (c is VerticalLayout v && v.enabled) column = v;
        }
        if (column is null)
        {
            foreach (var child in obj.Children) Walk(child, rect, null, scale, canvas, into);
            return;
        }
        // A column stacks its children top-down, each in a full-width slot as tall as its widget.
        float pad = column.padding * scale, gap = column.spacing * scale;
        float y = rect.y + pad;
        foreach (var child in obj.Children)
        {
            if (!child.activeInHierarchy || child.destroyPending) continue;
            float h = (child.GetComponent<Widget>()?.size.Y ?? 0) * scale;
            Walk(child, rect, new ScreenRect(rect.x + pad, y, rect.width - 2 * pad, h), scale, canvas, into);
            y += h + gap;
        }
    }
}
