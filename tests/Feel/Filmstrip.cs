using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Raylib_cs;

namespace Gancho.Tests.Feel;

/// Frames of a run drawn in a real window, cut around a point of the world, enlarged with hard
/// pixels and laid side by side in one PNG. Needs a display.
sealed class Filmstrip : IDisposable
{
    const int Width = 1024, Height = 512;
    readonly RaylibDisplay display;
    readonly List<Image> frames = new();
    readonly string scratch = Path.Combine(Directory.CreateTempSubdirectory("gancho-film-").FullName, "frame.png");
    readonly (Action<Runtime>? draw, Action<Runtime>? prepare) saved = (RaylibDisplay.drawWorld, RaylibDisplay.prepareWorld);

    public Filmstrip()
    {
        WorldRenderer.Install();
        display = new RaylibDisplay(Width, Height, false);
    }

    /// Window pixels per world unit.
    static float Scale => Height / 16f;

    /// Draws the run's current frame and keeps the part of the view around a world point
    /// (halfUnits wide and high on each side), or the whole window when centre is null.
    public Image Capture(Runtime runtime, Vector2? centre, Vector2 halfUnits, int enlarge = 2)
    {
        display.RequestScreenshot(scratch);
        display.Draw(runtime);
        var image = Raylib.LoadImage(scratch);
        if (centre is { } c && Camera.main is { } cam)
        {
            // Where the picture is drawn, which may be sliding after the camera.
            var v = (c - cam.drawnCenter) / (2 * cam.halfSize) + new Vector2(0.5f);
            var d = RaylibDisplay.Fit(Width, Height).dest;
            float px = d.X + v.X * d.Width, py = d.Y + (1 - v.Y) * d.Height;
            float hw = halfUnits.X * Scale, hh = halfUnits.Y * Scale;
            var rect = new Rectangle(Math.Clamp(px - hw, 0, Width - 2 * hw), Math.Clamp(py - hh, 0, Height - 2 * hh), 2 * hw, 2 * hh);
            Raylib.ImageCrop(ref image, rect);
        }
        if (enlarge > 1) Raylib.ImageResizeNN(ref image, image.Width * enlarge, image.Height * enlarge);
        frames.Add(image);
        return image;
    }

    /// Lays the frames out in rows of at most perRow, with a dark gap between them.
    public void Save(string path, int perRow = 8)
    {
        if (frames.Count == 0) return;
        const int Gap = 4;
        int w = frames.Max(f => f.Width), h = frames.Max(f => f.Height);
        int cols = Math.Min(perRow, frames.Count), rows = (frames.Count + perRow - 1) / perRow;
        var sheet = Raylib.GenImageColor(cols * (w + Gap) + Gap, rows * (h + Gap) + Gap, new Color(12, 12, 16, 255));
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            var dst = new Rectangle(Gap + i % perRow * (w + Gap), Gap + i / perRow * (h + Gap), f.Width, f.Height);
            Raylib.ImageDraw(ref sheet, f, new Rectangle(0, 0, f.Width, f.Height), dst, Color.White);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Raylib.ExportImage(sheet, path);
        Raylib.UnloadImage(sheet);
    }

    /// Share of pixels that differ between two captured frames of the same size.
    public static float Difference(Image a, Image b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return 1;
        int differ = 0;
        for (int y = 0; y < a.Height; y += 1)
            for (int x = 0; x < a.Width; x += 1)
            {
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                if (p.R != q.R || p.G != q.G || p.B != q.B) differ++;
            }
        return differ / (float)(a.Width * a.Height);
    }

    public void Dispose()
    {
        foreach (var f in frames) Raylib.UnloadImage(f);
        display.Dispose();
        (RaylibDisplay.drawWorld, RaylibDisplay.prepareWorld) = saved;
    }
}
