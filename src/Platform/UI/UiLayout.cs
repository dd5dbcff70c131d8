using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.UI;

/// Lays out every active canvas for a window size, in the order they are drawn: canvases by
/// sorting order, then by creation; in a canvas parents before children, siblings in order. What
/// is drawn later is on top, so pointers hit the list from its end. Drawing and pointer routing
/// share one layout so a widget is hit exactly where it shows.
///
/// A layout is kept until something it depends on changes: the window's size, what is active or
/// enabled in the run, or a layout field of a canvas, widget or column (game code may move a
/// widget by setting its offset, so those are compared, not trusted).
public sealed class UiLayout
{
    readonly List<(Canvas canvas, long order)> canvases = new();
    readonly List<Canvas> found = new();
    readonly List<LaidOutWidget> laidOut = new();
    readonly List<(Behaviour owner, LayoutKey key)> inputs = new();
    static readonly Comparison<(Canvas canvas, long order)> byDepth = (a, b) => a.canvas.sortingOrder != b.canvas.sortingOrder
        ? a.canvas.sortingOrder.CompareTo(b.canvas.sortingOrder) : a.order.CompareTo(b.order);

    long version = -1;
    float width = -1, height = -1;

    /// The widgets as last laid out, in drawing order.
    public ListView<LaidOutWidget> widgets => new(laidOut);

    /// Layouts made so far (tests count them).
    public int layouts { get; private set; }

    /// Lays out again when something changed since the last layout; true when it did.
    public bool Update(Runtime run, float windowWidth, float windowHeight)
    {
        if (version == run.layoutVersion && width == windowWidth && height == windowHeight && !FieldsChanged()) return false;
        version = run.layoutVersion;
        (width, height) = (windowWidth, windowHeight);
        Build(run, windowWidth, windowHeight);
        layouts++;
        return true;
    }

    bool FieldsChanged()
    {
        foreach (var (owner, key) in inputs)
            if (KeyOf(owner) != key) return true;
        return false;
    }

    static LayoutKey KeyOf(Behaviour b) => b switch
    {
        Widget w => new LayoutKey(new Vector4(w.anchor, w.pivot.X, w.pivot.Y), new Vector4(w.offset, w.size.X, w.size.Y), new Vector2(w.margin, w.stretch ? 1 : 0)),
        Canvas c => new LayoutKey(new Vector4(c.sortingOrder, c.referenceSize.X, c.referenceSize.Y, 0), default, default),
        VerticalLayout v => new LayoutKey(new Vector4(v.padding, v.spacing, 0, 0), default, default),
        _ => default,
    };

    void Build(Runtime run, float windowWidth, float windowHeight)
    {
        laidOut.Clear();
        inputs.Clear();
        canvases.Clear();
        run.FindAll(found, includeInactive: false);
        foreach (var c in found)
            if (c.isActiveAndEnabled && !c.obj.destroyPending) canvases.Add((c, c.obj.order));
        canvases.Sort(byDepth);
        var screen = new ScreenRect(0, 0, windowWidth, windowHeight);
        foreach (var (canvas, _) in canvases)
        {
            inputs.Add((canvas, KeyOf(canvas)));
            Walk(canvas.obj, screen, null, canvas.ScaleFor(windowWidth, windowHeight), canvas);
        }
    }

    void Walk(SceneObject obj, ScreenRect parentRect, ScreenRect? slot, float scale, Canvas canvas)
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
                laidOut.Add(new LaidOutWidget(widget, rect, scale, canvas));
                inputs.Add((widget, KeyOf(widget)));
            }
            else if (c is VerticalLayout v && v.enabled) column = v;
        }
        if (column is null)
        {
            foreach (var child in obj.Children) Walk(child, rect, null, scale, canvas);
            return;
        }
        inputs.Add((column, KeyOf(column)));
        // A column stacks its children top-down, each in a full-width slot as tall as its widget.
        float pad = column.padding * scale, gap = column.spacing * scale;
        float y = rect.y + pad;
        foreach (var child in obj.Children)
        {
            if (!child.activeInHierarchy || child.destroyPending) continue;
            var w = child.GetComponent<Widget>();
            float h = (w?.size.Y ?? 0) * scale;
            Walk(child, rect, new ScreenRect(rect.x + pad, y, rect.width - 2 * pad, h), scale, canvas);
            y += h + gap;
        }
    }

    /// Forgets the layout: the next update lays out again.
    public void Invalidate() => version = -1;

    readonly record struct LayoutKey(Vector4 a, Vector4 b, Vector2 c);
}
