using System.Numerics;
using Gancho.Platform.UI;
using Raylib_cs;

namespace Gancho.Platform.Rendering;

/// Draws widgets at window resolution.
public sealed class UiPainter
{
    // Widget pictures, made from the sprite's pixels on first draw and kept for the run.
    readonly Dictionary<Sprite, Texture2D> textures = new();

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

    /// The text broken into lines that fit the width at that size, in the font Text draws with.
    public string Wrap(string text, float width, float size)
    {
        var font = Raylib.GetFontDefault();
        float spacing = MathF.Max(1, size / 10);
        return TextWrap.Wrap(text, width, line => Raylib.MeasureTextEx(font, line, size, spacing).X);
    }

    public void DrawSprite(Sprite sprite, ScreenRect r, Vector4 tint)
    {
        if (r.width <= 0 || r.height <= 0 || tint.W <= 0) return;
        if (!textures.TryGetValue(sprite, out var texture)) textures[sprite] = texture = MakeTexture(sprite);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, sprite.width, sprite.height),
            new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0, ToColor(tint));
    }

    static unsafe Texture2D MakeTexture(Sprite sprite)
    {
        fixed (byte* pixels = sprite.rgba)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = sprite.width, Height = sprite.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Point);
            return texture;
        }
    }

    /// One line of text from the left, showing its end when it is too long, with a caret.
    public void TextField(string text, ScreenRect r, float size, Vector4 color, bool caret)
    {
        var font = Raylib.GetFontDefault();
        float spacing = MathF.Max(1, size / 10);
        float width = Raylib.MeasureTextEx(font, text, size, spacing).X;
        float x = r.x + MathF.Min(0, r.width - width - spacing * 2);
        float y = r.y + (r.height - size) / 2;
        Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
        if (text.Length > 0) Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, ToColor(color));
        if (caret && Blink()) FillRect(new ScreenRect(x + width + spacing, y, MathF.Max(1, size / 10), size), color);
        Raylib.EndScissorMode();
    }

    /// A password's characters as dots.
    public void Dots(int count, ScreenRect r, float size, Vector4 color, bool caret)
    {
        float radius = size / 5, step = size / 1.6f;
        float cy = r.y + r.height / 2;
        int fit = Math.Max(0, (int)((r.width - step) / step));
        int shown = Math.Min(count, fit);
        for (int i = 0; i < shown; i++)
            Raylib.DrawCircleV(new Vector2(r.x + step / 2 + i * step, cy), radius, ToColor(color));
        if (caret && Blink()) FillRect(new ScreenRect(r.x + shown * step + step / 4, cy - size / 2, MathF.Max(1, size / 10), size), color);
    }

    static bool Blink() => (long)(Raylib.GetTime() * 2) % 2 == 0;
}
