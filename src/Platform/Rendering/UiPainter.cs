/*
 * Turns rectangles, pictures and pixel-font text into raylib draws in window pixels, where later
 * draws cover earlier ones. Both labels and text fields end in Line, which cuts glyphs out of an
 * atlas that is built on first use and again when the font changes. Each draw is reported to
 * DrawCounts just before it is issued, and each clipping change is followed by a flush of the
 * counts, so new drawing code has to keep both steps.
 */
using System.Numerics;
using Raylib_cs;

namespace Gancho.Platform.Rendering;

/// Draws widgets at window resolution.
public sealed class UiPainter
{
    // Widget pictures, made from the sprite's pixels on first draw and kept for the run.
    readonly Dictionary<Sprite, Texture2D> textures = new();

    /// <summary>
    /// Adding 0.5 makes the byte cast round to nearest instead of down: 0.5 gives 128, and 1 gives
    /// 255.5, clamped to 255. Channels outside 0 to 1 are clamped rather than wrapped.
    /// </summary>
    public static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.Y * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.Z * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.W * 255f + 0.5f, 0, 255));

    public void FillRect(ScreenRect r, Vector4 color)
    {
        if (r.width <= 0 || r.height <= 0 || color.W <= 0) return;
        DrawCounts.Shape(Rlgl.GetTextureIdDefault());
        Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), ToColor(color));
    }

    /// A sprite stretched over a rectangle, point-filtered.
    public void DrawSprite(Sprite sprite, ScreenRect r, Vector4 color, bool flipX = false)
    {
        if (r.width <= 0 || r.height <= 0 || color.W <= 0) return;
        var texture = Gpu.Texture(sprite);
        DrawCounts.Shape(texture.Id);
        // A negative source width makes raylib mirror the picture while the target rectangle stays
        // the same.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, flipX ? -sprite.width : sprite.width, sprite.height),
            new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0, ToColor(color));
    }

    /// <summary>
    /// The border grows inward from the rectangle's edge and is counted as four shapes, one per
    /// side.
    /// </summary>
    public void OutlineRect(ScreenRect r, float thickness, Vector4 color)
    {
        if (color.W <= 0) return;
        DrawCounts.Shape(Rlgl.GetTextureIdDefault(), count: 4);
        Raylib.DrawRectangleLinesEx(new Rectangle(r.x, r.y, r.width, r.height), thickness, ToColor(color));
    }

    /// One text at its own size, fitted to the box like a label's.
    public void Text(string text, ScreenRect r, float size, TextAlign align, Vector4 color)
    {
        if (string.IsNullOrEmpty(text) || color.W <= 0) return;
        Text(TextFit.Fit(PixelFont.current, text, r.width, r.height, size, size), r, align, color);
    }

    /// Lines of the pixel font, centred on the box as a block; an overflowing text is clipped.
    public void Text(FittedText text, ScreenRect r, TextAlign align, Vector4 color)
    {
        if (text.lines is null || color.W <= 0) return;
        var font = PixelFont.current;
        // Clipping breaks the draw batch, so it is switched on just for text that needs it.
        if (text.clipped) Scissor(r);
        // A block taller than the box starts above it and overflows equally at both ends: 30 in a
        // box of 20 starts 5 higher.
        float y = r.y + (r.height - TextFit.BlockHeight(text.lines.Length, text.size)) / 2;
        foreach (var line in text.lines)
        {
            float width = font.Width(line, text.size);
            float x = align switch
            {
                TextAlign.Left => r.x,
                TextAlign.Right => r.x + r.width - width,
                _ => r.x + (r.width - width) / 2,
            };
            // Only the drawn position is rounded; y itself keeps its fraction, so rounding errors
            // don't add up over the lines.
            Line(font, line, x, MathF.Round(y), text.size, color);
            y += PixelFont.LineHeight(text.size);
        }
        if (text.clipped) EndScissor();
    }

    // Each glyph from one texture holding the whole font, white, tinted as it is drawn.
    void Line(PixelFont font, string line, float x, float y, float size, Vector4 color)
    {
        var (atlas, places) = Atlas(font);
        // Window pixels per font pixel: size 16 with a font 8 high gives 2.
        float px = size / font.height;
        var tint = ToColor(color);
        foreach (var c in line)
        {
            // A character the font lacks leaves a gap as wide as a space.
            if (c != ' ' && font.Get(c) is { } glyph)
            {
                var source = places[glyph];
                DrawCounts.Shape(atlas.Id);
                Raylib.DrawTexturePro(atlas, source, new Rectangle(MathF.Round(x), y, glyph.width * px, font.height * px), Vector2.Zero, 0, tint);
                x += (glyph.width + font.spacing) * px;
            }
            else x += (font.spaceWidth + font.spacing) * px;
        }
    }

    /// <summary>
    /// One font's atlas is held at a time, so alternating between two fonts rebuilds it at each
    /// switch.
    /// </summary>
    PixelFont? atlasFont;
    Texture2D atlasTexture;
    readonly Dictionary<PixelFont.Glyph, Rectangle> atlasPlaces = new();

    (Texture2D, Dictionary<PixelFont.Glyph, Rectangle>) Atlas(PixelFont font)
    {
        if (atlasFont == font) return (atlasTexture, atlasPlaces);
        if (atlasFont is not null) Raylib.UnloadTexture(atlasTexture);
        atlasPlaces.Clear();
        // Each glyph gets one empty column after it, keeping neighbours apart: widths 3 and 5
        // start at 0 and 4 in a texture 10 wide.
        int width = font.all.Sum(g => g.width + 1), height = font.height;
        var rgba = new byte[Math.Max(1, width) * height * 4];
        int left = 0;
        foreach (var g in font.all)
        {
            // Set pixels become opaque white, which the tint turns into the text colour; the rest
            // stay transparent.
            for (int y = 0; y < height; y++)
                for (int x = 0; x < g.width; x++)
                    if (g.pixels[y * g.width + x]) Array.Fill(rgba, (byte)255, ((y * width) + left + x) * 4, 4);
            atlasPlaces[g] = new Rectangle(left, 0, g.width, height);
            left += g.width + 1;
        }
        atlasTexture = MakeTexture(new Sprite("font", Math.Max(1, width), height, rgba, Vector2.Zero));
        atlasFont = font;
        return (atlasTexture, atlasPlaces);
    }

    /// <summary>
    /// Calls with three positional arguments choose this overload, since C# prefers the one that
    /// needs no default filled in; passing flipX chooses the other, which takes its texture from
    /// Gpu.
    /// </summary>
    public void DrawSprite(Sprite sprite, ScreenRect r, Vector4 tint)
    {
        if (r.width <= 0 || r.height <= 0 || tint.W <= 0) return;
        if (!textures.TryGetValue(sprite, out var texture)) textures[sprite] = texture = MakeTexture(sprite);
        DrawCounts.Shape(texture.Id);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, sprite.width, sprite.height),
            new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0, ToColor(tint));
    }

    /// <summary>
    /// The pixels are pinned only while raylib uploads them. The image borrows managed memory, so
    /// it must not be passed to UnloadImage.
    /// </summary>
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
        var font = PixelFont.current;
        float px = size / font.height;
        float width = font.Width(text, size);
        // Text that fits stays at the left; longer text shifts left, leaving two font pixels for
        // the caret. With box 100, text 120 and px 2 the shift is -24, so the caret covers 98 to
        // 100.
        float x = r.x + MathF.Min(0, r.width - width - px * 2);
        float y = r.y + (r.height - size) / 2;
        Scissor(r);
        if (text.Length > 0) Line(font, text, x, MathF.Round(y), size, color);
        if (caret && Blink()) FillRect(new ScreenRect(x + width + px, y, MathF.Max(1, px), size), color);
        EndScissor();
    }

    /// One line of text from the left with the caret before character `caretIndex` and the characters from
    /// `selectionStart` to `selectionEnd` highlighted; scrolled so the caret stays in view.
    public void TextField(string text, ScreenRect r, float size, Vector4 color, bool caret, int caretIndex,
        int selectionStart, int selectionEnd, Vector4 selectionColor)
    {
        var font = PixelFont.current;
        float px = size / font.height;
        // The caret and selection indices must lie within the text, or AsSpan throws.
        float caretX = font.Width(text.AsSpan(0, caretIndex), size);
        // Scrolling follows the caret, not the text's end, so what lies beyond the caret may be
        // clipped at the right.
        float x = r.x + MathF.Min(0, r.width - caretX - px * 2);
        float y = r.y + (r.height - size) / 2;
        Scissor(r);
        if (selectionEnd > selectionStart)
        {
            float from = font.Width(text.AsSpan(0, selectionStart), size), to = font.Width(text.AsSpan(0, selectionEnd), size);
            // Drawn before the text so the letters stay on top of the highlight.
            FillRect(new ScreenRect(x + from, y - px, to - from + px, size + 2 * px), selectionColor);
        }
        if (text.Length > 0) Line(font, text, x, MathF.Round(y), size, color);
        if (caret && Blink()) FillRect(new ScreenRect(x + caretX, y, MathF.Max(1, px), size), color);
        EndScissor();
    }

    /// <summary>
    /// Clip regions don't nest: ending one turns clipping off altogether, so finish one before
    /// starting another.
    /// </summary>
    static void Scissor(ScreenRect r)
    {
        Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
        DrawCounts.Flush();
    }

    static void EndScissor()
    {
        Raylib.EndScissorMode();
        DrawCounts.Flush();
    }

    /// <summary>
    /// Shown for the first half of each second of raylib's clock, so carets blink in step and
    /// typing doesn't restart them.
    /// </summary>
    static bool Blink() => (long)(Raylib.GetTime() * 2) % 2 == 0;
}
