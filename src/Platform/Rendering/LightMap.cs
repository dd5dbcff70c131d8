using System.Numerics;
using Raylib_cs;

namespace Gancho.Platform.Rendering;

/// One camera's light map, kept in its own texture and drawn again only when what it shows
/// changes: a light that moves, changes colour, radii, intensity or steps, or is switched on or
/// off; the camera's view moving or zooming; its ambient light; the window being made again.
internal sealed class LightMap : IDisposable
{
    readonly record struct Shown(Light2D light, Vector3 position, Vector4 color, float inner, float outer, float intensity, int steps);

    readonly RenderTexture key;
    List<Shown> drawn = new(), now = new();
    Vector2 centre;
    float pixelsPerUnit;
    Vector4 ambient;
    int generation = -1;

    public LightMap(int width, int height) => key = new RenderTexture("light map", width, height);

    public int width => key.width;
    public int height => key.height;

    /// Times the map was drawn, for tests that a change draws it again.
    public int redraws { get; private set; }

    /// The map for this view and these lights, drawn again only if they changed.
    public RenderTexture2D Update(Camera cam, List<Light2D> lights, WorldPainter painter)
    {
        var target = Gpu.Target(key);
        var viewCentre = cam.snappedCenter;
        float ppu = key.height / (2 * cam.orthographicSize);
        painter.SetView(viewCentre, ppu, key.width, key.height);
        // Only lights that reach into the view count: one moving out of sight changes nothing.
        var (lo, hi) = painter.viewBounds;
        now.Clear();
        foreach (var l in lights)
        {
            var p = l.obj.position;
            float r = MathF.Max(l.innerRadius, l.outerRadius) + 1 / ppu;
            if (p.X + r < lo.X || p.X - r > hi.X || p.Y + r < lo.Y || p.Y - r > hi.Y || l.intensity <= 0 || r <= 1 / ppu) continue;
            now.Add(new Shown(l, p, l.color, l.innerRadius, l.outerRadius, l.intensity, l.falloffSteps));
        }
        if (generation == Gpu.currentGeneration && viewCentre == centre && ppu == pixelsPerUnit && cam.ambientLight == ambient
            && now.Count == drawn.Count && Same(now, drawn))
            return target;
        generation = Gpu.currentGeneration;
        centre = viewCentre;
        pixelsPerUnit = ppu;
        ambient = cam.ambientLight;
        (drawn, now) = (now, drawn);
        redraws++;

        Raylib.BeginTextureMode(target);
        var a = cam.ambientLight;
        Raylib.ClearBackground(UiPainter.ToColor(new Vector4(a.X, a.Y, a.Z, 1)));
        Raylib.BeginBlendMode(BlendMode.AddColors);
        foreach (var shown in drawn) painter.DrawLight(shown.light);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return target;
    }

    static bool Same(List<Shown> a, List<Shown> b)
    {
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    public void Dispose() => Gpu.Release(key);
}
