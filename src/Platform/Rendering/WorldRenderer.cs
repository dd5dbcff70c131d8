using System.Numerics;
using Gancho.Platform.Scenes;
using Raylib_cs;

namespace Gancho.Platform.Rendering;

/// Draws the world through the cameras: every active drawable in sorting order (ties in
/// creation order), then the light map multiplied over it where the camera's ambient light is
/// below white. Cameras with a target texture draw into it first; the main camera draws into
/// the window's world picture. Tile maps bake and light maps redraw only what changed, before
/// any of it, since raylib cannot draw into one texture while drawing into another.
public static class WorldRenderer
{
    static readonly WorldPainter painter = new();
    static readonly List<WorldDrawable> drawables = new();
    static readonly List<Light2D> lights = new();
    static readonly Dictionary<Camera, LightMap> lightMaps = new();
    static readonly List<Camera> gone = new();
    static (Texture2D texture, Rectangle source)? mainLightMap;

    /// Makes the window draw the world through this renderer.
    public static void Install()
    {
        RaylibDisplay.prepareWorld = Prepare;
        RaylibDisplay.drawWorld = DrawMain;
    }

    /// Every active, enabled drawable in drawing order.
    public static List<WorldDrawable> Collect(List<WorldDrawable> into)
    {
        into.Clear();
        foreach (var b in Runtime.current.behaviours)
            if (b is WorldDrawable d && d.created && d.isActiveAndEnabled) into.Add(d);
        into.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.order.CompareTo(b.order));
        return into;
    }

    static bool NeedsLight(Camera c) => c.ambientLight.X < 1 || c.ambientLight.Y < 1 || c.ambientLight.Z < 1;

    /// Off-screen work, outside the world picture: target cameras and the main light map.
    static void Prepare(Runtime runtime)
    {
        Collect(drawables);
        foreach (var d in drawables)
            if (d is TileMapRenderer tiles) Runtime.Call(tiles, static x => ((TileMapRenderer)x).PrepareDraw(), "DrawWorld");
        ForgetGoneCameras();
        lights.Clear();
        foreach (var b in runtime.behaviours)
            if (b is Light2D l && l.isActiveAndEnabled) lights.Add(l);

        var main = Camera.main;
        foreach (var b in runtime.behaviours)
        {
            if (b is not Camera { targetTexture: { } target } cam || !cam.isActiveAndEnabled) continue;
            var lightMap = NeedsLight(cam) ? DrawLightMap(cam, cam.pixelWidth, cam.pixelHeight) : ((Texture2D, Rectangle)?)null;
            Raylib.BeginTextureMode(Gpu.Target(target));
            DrawCounts.Pass();
            DrawView(cam, lightMap);
            Raylib.EndTextureMode();
        }
        mainLightMap = main is { targetTexture: null } && NeedsLight(main) ? DrawLightMap(main, main.pixelWidth, main.pixelHeight) : null;
    }

    static void DrawMain(Runtime runtime)
    {
        var main = Camera.main;
        if (main is null) return;
        // A main camera with a target texture has drawn into it; the world picture shows its background.
        if (main.targetTexture is not null) Raylib.ClearBackground(UiPainter.ToColor(main.backgroundColor));
        else DrawView(main, mainLightMap);
    }

    static void SetView(Camera cam, int width, int height) =>
        painter.SetView(cam.drawnCenter, height / (2 * cam.orthographicSize), width, height);

    static void DrawView(Camera cam, (Texture2D texture, Rectangle source)? lightMap)
    {
        Raylib.ClearBackground(UiPainter.ToColor(cam.backgroundColor));
        SetView(cam, cam.pixelWidth, cam.pixelHeight);
        Draw(emissive: false);
        if (lightMap is { } map)
        {
            Raylib.BeginBlendMode(BlendMode.Multiplied);
            DrawCounts.Flush();
            DrawCounts.Shape(map.texture.Id);
            Raylib.DrawTexturePro(map.texture, map.source, new Rectangle(0, 0, cam.pixelWidth, cam.pixelHeight), Vector2.Zero, 0, Color.White);
            Raylib.EndBlendMode();
            DrawCounts.Flush();
        }
        Draw(emissive: true);
    }

    static void Draw(bool emissive)
    {
        foreach (var d in drawables)
            if (!d.isDestroyed && d.emissive == emissive) Runtime.Call(d, static x => ((WorldDrawable)x).DrawWorld(painter), "DrawWorld");
        painter.EndMaterial();
    }

    static (Texture2D, Rectangle) DrawLightMap(Camera cam, int width, int height)
    {
        if (!lightMaps.TryGetValue(cam, out var map) || map.width != width || map.height != height)
        {
            map?.Dispose();
            lightMaps[cam] = map = new LightMap(width, height);
        }
        return map.Update(cam, lights, painter);
    }

    /// Times a camera's light map was drawn; 0 before the first.
    internal static int LightMapRedraws(Camera cam) => lightMaps.TryGetValue(cam, out var map) ? map.redraws : 0;

    static void ForgetGoneCameras()
    {
        gone.Clear();
        foreach (var cam in lightMaps.Keys)
            if (cam.isDestroyed) gone.Add(cam);
        foreach (var cam in gone)
        {
            lightMaps[cam].Dispose();
            lightMaps.Remove(cam);
        }
    }
}
