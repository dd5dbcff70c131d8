using Raylib_cs;

namespace Gancho.Platform.Rendering;

/// How the world picture meets the window. The picture is always 256 pixels (16 units) tall, so a
/// level fills the screen's height; its width follows the window's shape within a range, so a
/// wider window shows more world and a squarer one less, never a different height of level.
/// The picture is then scaled up by the largest whole factor and, unless pixel-perfect, by one
/// smooth last step that fills the window's height.
public readonly record struct ScreenFit(int pictureWidth, int pictureHeight, int factor, Rectangle dest)
{
    public const int PictureHeight = 256;
    /// Squarer windows than 5:4 get bars above and below; wider ones than 2.4:1 bars at the sides.
    public const float MinAspect = 1.25f;
    public const float MaxAspect = 2.4f;

    /// A smooth step follows the whole-factor scaling: the picture does not land on whole pixels.
    public bool smooth => dest.Height != pictureHeight * factor;

    /// The picture's width for a window: even, so the view's centre falls on a whole pixel.
    public static int PictureWidth(float windowWidth, float windowHeight)
    {
        float aspect = windowHeight > 0 ? windowWidth / windowHeight : 2;
        if (!float.IsFinite(aspect)) aspect = 2;
        aspect = Math.Clamp(aspect, MinAspect, MaxAspect);
        return 2 * (int)MathF.Round(PictureHeight * aspect / 2);
    }

    /// Places a picture in the window; its width is the window's own (<see cref="PictureWidth"/>)
    /// unless given, as when a replay recorded on another window is shown.
    public static ScreenFit For(int windowWidth, int windowHeight, bool pixelPerfect, int? pictureWidth = null)
    {
        int w = pictureWidth ?? PictureWidth(windowWidth, windowHeight), h = PictureHeight;
        int factor = Math.Max(1, Math.Min(windowWidth / w, windowHeight / h));
        float scale = factor;
        if (!pixelPerfect)
        {
            // Fill the height; the even picture width may then overhang the window by up to one
            // picture pixel, cropped evenly. Otherwise the largest scale that fits.
            float byHeight = (float)windowHeight / h;
            float fit = w * byHeight <= windowWidth + byHeight ? byHeight : Math.Min((float)windowWidth / w, byHeight);
            if (fit > 0) scale = fit;
        }
        float dw = w * scale, dh = h * scale;
        var dest = new Rectangle(MathF.Round((windowWidth - dw) / 2), MathF.Round((windowHeight - dh) / 2), dw, dh);
        return new ScreenFit(w, h, factor, dest);
    }

    /// The share of the window's height and area the picture covers, 0..1.
    public (float height, float area) Coverage(int windowWidth, int windowHeight)
    {
        float cw = Math.Min(dest.Width, windowWidth), ch = Math.Min(dest.Height, windowHeight);
        return (ch / windowHeight, cw * ch / ((float)windowWidth * windowHeight));
    }
}
