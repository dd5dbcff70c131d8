/*
 * Paints the fill first, so the outline drawn after it stays on top.
 */
using System.Numerics;
using Gancho.Platform.Rendering;

namespace Gancho.Platform.UI;

/// A filled rectangle, optionally outlined.
public sealed class Panel : Widget
{
    public Vector4 borderColor;
    /// <summary>
    /// In reference pixels; zero or less draws no outline.
    /// </summary>
    public float borderWidth;

    public override void DrawWidget(UiPainter painter, ScreenRect rect, float scale)
    {
        painter.FillRect(rect, color);
        if (borderWidth > 0) painter.OutlineRect(rect, borderWidth * scale, borderColor);
    }
}
