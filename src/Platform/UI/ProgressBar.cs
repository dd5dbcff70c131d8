/*
 * Paints back, fill and outline in that order, the fill's width following a fraction that the
 * setter clamps.
 */
using System.Numerics;
using Gancho.Platform.Rendering;

namespace Gancho.Platform.UI;

/// A bar filled from the left in proportion to <see cref="value"/> (0..1).
public sealed class ProgressBar : Widget
{
    float current;
    public Vector4 backColor = new(0.1f, 0.1f, 0.15f, 1);
    public Vector4 borderColor = Vector4.One;

    public float value
    {
        get => current;
        set => current = Math.Clamp(value, 0f, 1f);
    }

    public override void DrawWidget(UiPainter painter, ScreenRect rect, float scale)
    {
        painter.FillRect(rect, backColor);
        float pad = MathF.Max(1, 2 * scale);
        // Only the width inside the padding shrinks: a rect 104 pixels wide at scale 1 has pad 2,
        // so 0.25 fills 25 pixels.
        var inner = new ScreenRect(rect.x + pad, rect.y + pad, (rect.width - 2 * pad) * current, rect.height - 2 * pad);
        painter.FillRect(inner, color);
        painter.OutlineRect(rect, MathF.Max(1, scale), borderColor);
    }
}
