using System.Numerics;
using Gancho.Platform.Scenes;
using Raylib_cs;

namespace Gancho.Platform.Rendering;

/// Draws the world through the cameras: every active drawable in sorting order (ties in
/// creation order), then the light map multiplied over it where the camera's ambient light is
/// below white. Cameras with a target texture draw into it first; the main camera draws into
/// the window's world picture.
public static class WorldRenderer
{
    static readonly WorldPainter painter = new();
    static readonly List<WorldDrawable> drawables = new();
    static readonly List<Light2D> lights = new();
    static RenderTexture2D? mainLightMap;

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
        lights.Clear();
        foreach (var b in runtime.behaviours)
            if (b is Light2D l && l.isActiveAndEnabled) lights.Add(l);

        var main = Camera.main;
        foreach (var b in runtime.behaviours)
        {
            if (b is not Camera { targetTexture: { } target } cam || !cam.isActiveAndEnabled) continue;
            var lightMap = NeedsLight(cam) ? DrawLightMap(cam, cam.pixelWidth, cam.pixelHeight) : (RenderTexture2D?)null;
            Raylib.BeginTextureMode(Gpu.Target(target));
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
        painter.SetView(cam.snappedCenter, height / (2 * cam.orthographicSize), width, height);

    static void DrawView(Camera cam, RenderTexture2D? lightMap)
    {
        Raylib.ClearBackground(UiPainter.ToColor(cam.backgroundColor));
        SetView(cam, cam.pixelWidth, cam.pixelHeight);
        foreach (var d in drawables)
            if (!d.isDestroyed) Runtime.Call(d, static x => ((WorldDrawable)x).DrawWorld(painter), "DrawWorld");
        painter.EndMaterial();
        if (lightMap is { } map)
        {
            Raylib.BeginBlendMode(BlendMode.Multiplied);
            Raylib.DrawTexturePro(map.Texture, new Rectangle(0, 0, map.Texture.Width, -map.Texture.Height),
                new Rectangle(0, 0, cam.pixelWidth, cam.pixelHeight), Vector2.Zero, 0, Color.White);
            Raylib.EndBlendMode();
        }
    }

    static RenderTexture2D DrawLightMap(Camera cam, int width, int height)
    {
        var map = Gpu.Scratch(width, height);
        Raylib.BeginTextureMode(map);
        var a = cam.ambientLight;
        Raylib.ClearBackground(UiPainter.ToColor(new Vector4(a.X, a.Y, a.Z, 1)));
        SetView(cam, width, height);
        Raylib.BeginBlendMode(BlendMode.AddColors);
        foreach (var l in lights) painter.DrawLight(l);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return map;
    }
}
