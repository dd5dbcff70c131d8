using System.Numerics;
using Gancho.Platform.Rendering;

namespace Gancho.Platform.UI;

/// A line (or lines) of text in its rectangle. A text too long for the box shrinks down to
/// `minFontSize`, then wraps, and what still overflows is clipped.
public sealed class Label : Widget
{
    public string text = "";
    public float fontSize = 20;
    public float minFontSize = 10;
    public TextAlign align = TextAlign.Center;
    /// Breaks long text into lines at its own size before making it smaller (dialogue boxes).
    public bool wrap;

    // The last fit, redone only when the text or the box changes.
    (string text, float width, float height, float size, float min) fittedFor;
    FittedText fitted;

    public Label() => raycastTarget = false;

    /// The text as it goes into a box of that many pixels at that widget scale.
    public FittedText Fit(float width, float height, float scale)
    {
        var key = (text, width, height, fontSize * scale, minFontSize * scale);
        if (key != fittedFor || fitted.lines is null)
        {
            fitted = wrap
                ? TextFit.FitWrapped(PixelFont.current, text, width, height, key.Item4, key.Item5)
                : TextFit.Fit(PixelFont.current, text, width, height, key.Item4, key.Item5);
            fittedFor = key;
        }
        return fitted;
    }

    public override void DrawWidget(UiPainter painter, ScreenRect rect, float scale)
    {
        if (string.IsNullOrEmpty(text)) return;
        painter.Text(Fit(rect.width, rect.height, scale), rect, align, color);
    }
}
