using System.Numerics;
using Gancho.Platform.Rendering;

namespace Gancho.Platform.UI;

/// A line (or lines) of text in its rectangle.
public sealed class Label : Widget
{
    public string text = "";
    public float fontSize = 20;
    public TextAlign align = TextAlign.Center;

    public Label() => raycastTarget = false;

    public override void DrawWidget(UiPainter painter, ScreenRect rect, float scale) =>
        painter.Text(text, rect, fontSize * scale, align, color);
}
