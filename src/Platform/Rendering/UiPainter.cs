using System.Numerics;
using Gancho.Platform.UI;
using Raylib_cs;

namespace Gancho.Platform.Rendering;

/// Draws widgets at window resolution.
public sealed class UiPainter
{
    public static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.Y * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.Z * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.W * 255f + 0.5f, 0, 255));

    public void FillRect(ScreenRect r, Vector4 color)
    {
        if (r.width <= 0 || r.height <= 0 || color.W <= 0) return;
        Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), ToColor(color));
    }

    /// A sprite stretched over a rectangle, point-filtered.
    public void DrawSprite(Sprite sprite, ScreenRect r, Vector4 color, bool flipX = false)
    {
        if (r.width <= 0 || r.height <= 0 || color.W <= 0) return;
        Raylib.DrawTexturePro(Gpu.Texture(sprite), new Rectangle(0, 0, flipX ? -sprite.width : sprite.width, sprite.height),
            new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0, ToColor(color));
    }

    public void OutlineRect(ScreenRect r, float thickness, Vector4 color)
    {
        if (color.W <= 0) return;
        Raylib.DrawRectangleLinesEx(new Rectangle(r.x, r.y, r.width, r.height), thickness, ToColor(color));
    }

    public void Text(string text, ScreenRect r, float size, TextAlign align, Vector4 color)
    {
        if (string.IsNullOrEmpty(text) || color.W <= 0) return;
        var font = Raylib.GetFontDefault();
        float spacing = MathF.Max(1, size / 10);
        var lines = text.Split('\n');
        float lineHeight = size * 1.2f;
        float y = r.y + (r.height - lineHeight * lines.Length) / 2 + (lineHeight - size) / 2;
        foreach (var line in lines)
        {
            var m = Raylib.MeasureTextEx(font, line, size, spacing);
            float x = align switch
            {
                TextAlign.Left => r.x,
                TextAlign.Right => r.x + r.width - m.X,
                _ => r.x + (r.width - m.X) / 2,
            };
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, ToColor(color));
            y += lineHeight;
        }
    }
}
