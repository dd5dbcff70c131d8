using System.Numerics;
using Gancho.Platform.Rendering;

namespace Gancho.Platform.UI;

public enum TextAlign { Left, Center, Right }

/// A line (or lines) of text in its rectangle.
public sealed class Label : Widget
{
    public string text = "";
    public float fontSize = 20;
    public TextAlign align = TextAlign.Center;
    /// Breaks long text into lines that fit the label's width.
    public bool wrap;

    public Label() => raycastTarget = false;

    public override void DrawWidget(UiPainter painter, ScreenRect rect, float scale) =>
        painter.Text(wrap ? painter.Wrap(text, rect.width, fontSize * scale) : text, rect, fontSize * scale, align, color);
}
