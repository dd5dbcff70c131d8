using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.UI;

/// A laid-out element of a canvas. Offsets and sizes are reference pixels, y down; the anchor
/// is a point of the parent's rectangle (0,0 top-left, 1,1 bottom-right) and the pivot the
/// matching point of this one. With <see cref="stretch"/> the widget fills its parent less
/// <see cref="margin"/>.
public abstract class Widget : Behaviour
{
    internal override bool placesWidgets => true;

    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 offset;
    public Vector2 size = new(100, 30);
    public bool stretch;
    public float margin;
    public Vector4 color = Vector4.One;
    /// Whether pointers hit this widget (and stop there). Labels let pointers through.
    public bool raycastTarget = true;

    /// Where the widget was last laid out, in window pixels.
    public ScreenRect screenRect { get; internal set; }

    public ScreenRect Layout(ScreenRect parent, float scale)
    {
        if (stretch)
        {
            float m = margin * scale;
            return new ScreenRect(parent.x + m, parent.y + m, parent.width - 2 * m, parent.height - 2 * m);
        }
        float w = size.X * scale, h = size.Y * scale;
        float ax = parent.x + anchor.X * parent.width + offset.X * scale;
        float ay = parent.y + anchor.Y * parent.height + offset.Y * scale;
        return new ScreenRect(ax - pivot.X * w, ay - pivot.Y * h, w, h);
    }

    /// Drawn by the display in hierarchy order: parents under children.
    public abstract void DrawWidget(UiPainter painter, ScreenRect rect, float scale);
}
