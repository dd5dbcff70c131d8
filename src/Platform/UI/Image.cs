using Gancho.Platform.Rendering;

namespace Gancho.Platform.UI;

/// A picture tinted by its colour; without a sprite, a rectangle of that colour.
public sealed class Image : Widget
{
    public Sprite? sprite;
    /// Keeps the sprite's proportions, centred in the rectangle.
    public bool preserveAspect;

    public override void DrawWidget(UiPainter painter, ScreenRect rect, float scale)
    {
        if (sprite is null) painter.FillRect(rect, color);
        else painter.DrawSprite(sprite, preserveAspect ? Fit(sprite, rect) : rect, color);
    }

    /// The largest rectangle of the sprite's proportions inside <paramref name="rect"/>, centred.
    public static ScreenRect Fit(Sprite sprite, ScreenRect rect)
    {
        if (sprite.width <= 0 || sprite.height <= 0 || rect.width <= 0 || rect.height <= 0) return rect;
        float s = MathF.Min(rect.width / sprite.width, rect.height / sprite.height);
        float w = sprite.width * s, h = sprite.height * s;
        return new ScreenRect(rect.x + (rect.width - w) / 2, rect.y + (rect.height - h) / 2, w, h);
    }
}
