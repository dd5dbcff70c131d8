using System.Numerics;
using Raylib_cs;

namespace Gancho.Platform.Rendering;

/// One camera's light map, kept in its own texture and drawn again only when what it shows
/// changes: a light that moves by a pixel, changes colour, radii, intensity or steps, or is
/// switched on or off; its ambient light; the window being made again. The map reaches a margin
/// beyond the view and is anchored to the world, so a moving camera redraws it only when it has
/// moved a margin's width; the view's part of it is what is drawn over the world.
internal sealed class LightMap : IDisposable
{
    readonly record struct Shown(Light2D light, int x, int y, Vector4 color, float inner, float outer, float intensity, int steps);

    /// Map pixels beyond each side of the view.
    const int Margin = 64;

    readonly RenderTexture key;
    readonly int viewWidth, viewHeight;
    List<Shown> drawn = new(), now = new();
    (int x, int y) anchor;
    float pixelsPerUnit;
    Vector4 ambient;
    int generation = -1;
    Rectangle source;

    public LightMap(int width, int height)
    {
        viewWidth = width;
        viewHeight = height;
        key = new RenderTexture("light map", width + 2 * Margin, height + 2 * Margin);
    }

    public int width => viewWidth;
    public int height => viewHeight;

    /// Times the map was drawn, for tests that a change draws it again.
    public int redraws { get; private set; }

    /// The map's texture and the part of it under the view, drawn again first if it changed.
    public (Texture2D texture, Rectangle source) Update(Camera cam, List<Light2D> lights, WorldPainter painter)
    {
        var target = Gpu.Target(key);
        float ppu = viewHeight / (2 * cam.orthographicSize);
        // Where the world is drawn, which may be sliding after the camera.
        var centre = cam.drawnCenter;
        // The view's centre in whole pixels, and the anchor: the same, down to a margin's step.
        int cx = (int)MathF.Round(centre.X * ppu), cy = (int)MathF.Round(centre.Y * ppu);
        var at = (x: FloorTo(cx, Margin), y: FloorTo(cy, Margin));
        painter.SetView(new Vector2(at.x, at.y) / ppu, ppu, key.width, key.height);
        now.Clear();
        foreach (var l in lights)
            if (painter.LightPlace(l) is { } place)
                now.Add(new Shown(l, place.x, place.y, l.color, l.innerRadius, l.outerRadius, l.intensity, l.falloffSteps));
        // The view within the map; render textures are stored upside down.
        float left = Margin + cx - at.x, top = Margin - (cy - at.y);
        source = new Rectangle(left, key.height - top - viewHeight, viewWidth, -viewHeight);

        if (generation == Gpu.currentGeneration && at == anchor && ppu == pixelsPerUnit && cam.ambientLight == ambient
            && now.Count == drawn.Count && Same(now, drawn))
            return (target.Texture, source);
        generation = Gpu.currentGeneration;
        anchor = at;
        pixelsPerUnit = ppu;
        ambient = cam.ambientLight;
        (drawn, now) = (now, drawn);
        redraws++;
        DrawCounts.LightMapRedrawn();

        Raylib.BeginTextureMode(target);
        DrawCounts.Pass();
        var a = cam.ambientLight;
        Raylib.ClearBackground(UiPainter.ToColor(new Vector4(a.X, a.Y, a.Z, 1)));
        Raylib.BeginBlendMode(BlendMode.AddColors);
        DrawCounts.Flush();
        foreach (var shown in drawn) painter.DrawLight(shown.light, shown.x, shown.y);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return (target.Texture, source);
    }

    static int FloorTo(int value, int step) => (int)Math.Floor(value / (double)step) * step;

    static bool Same(List<Shown> a, List<Shown> b)
    {
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    public void Dispose() => Gpu.Release(key);
}
