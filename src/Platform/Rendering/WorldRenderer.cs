using System.Numerics;
using Gancho.Platform.Scenes;
using Raylib_cs;

namespace Gancho.Platform.Rendering;

/// Draws the world through the cameras: every active drawable in sorting order (ties in
/// creation order), then the light multiplied over it where the camera's ambient light is
/// below white, then what glows. Cameras with a target texture draw into it first; the main
/// camera draws into the window's world picture. Tile maps bake and light maps redraw only what
/// changed, before any of it, since raylib cannot draw into one texture while drawing into another.
public static class WorldRenderer
{
    static readonly WorldPainter painter = new();
    static readonly List<WorldDrawable> drawables = new();
    static readonly List<Light2D> lights = new();
    static readonly Dictionary<Camera, ViewLight> viewLights = new();
    static readonly List<Camera> gone = new();
    static ViewLight? mainLight;

    /// Views are lit by the light shader where it compiles; tests turn it off to compare the two.
    internal static bool shadeLights = true;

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
            var light = NeedsLight(cam) ? Light(cam, cam.pixelWidth, cam.pixelHeight) : null;
            Raylib.BeginTextureMode(Gpu.Target(target));
            DrawCounts.Pass();
            DrawView(cam, light);
            Raylib.EndTextureMode();
        }
        mainLight = main is { targetTexture: null } && NeedsLight(main) ? Light(main, main.pixelWidth, main.pixelHeight) : null;
    }

    static void DrawMain(Runtime runtime)
    {
        var main = Camera.main;
        if (main is null) return;
        // A main camera with a target texture has drawn into it; the world picture shows its background.
        if (main.targetTexture is not null) Raylib.ClearBackground(UiPainter.ToColor(main.backgroundColor));
        else DrawView(main, mainLight);
    }

    static void SetView(Camera cam, int width, int height) =>
        painter.SetView(cam.drawnCenter, height / (2 * cam.orthographicSize), width, height);

    static void DrawView(Camera cam, ViewLight? light)
    {
        Raylib.ClearBackground(UiPainter.ToColor(cam.backgroundColor));
        SetView(cam, cam.pixelWidth, cam.pixelHeight);
        Draw(emissive: false);
        light?.Apply(cam.pixelWidth, cam.pixelHeight);
        Draw(emissive: true);
    }

    static void Draw(bool emissive)
    {
        foreach (var d in drawables)
            if (!d.isDestroyed && d.emissive == emissive) Runtime.Call(d, static x => ((WorldDrawable)x).DrawWorld(painter), "DrawWorld");
        painter.EndMaterial();
    }

    /// Readies a camera's light before any pass: gathers it for the shader, or draws its light map.
    static ViewLight Light(Camera cam, int width, int height)
    {
        if (!viewLights.TryGetValue(cam, out var light)) viewLights[cam] = light = new ViewLight();
        SetView(cam, width, height);
        light.Prepare(cam, lights, painter, width, height);
        return light;
    }

    /// Times a camera's light map was drawn; 0 before the first, and while the shader lights it.
    internal static int LightMapRedraws(Camera cam) => viewLights.TryGetValue(cam, out var light) ? light.mapRedraws : 0;

    /// Fans the shader's lighting of a camera has cast.
    internal static int FansCast(Camera cam) => viewLights.TryGetValue(cam, out var light) ? light.fansCast : 0;

    /// How one view is lit: by the light shader in the view's own pass, or from a light map drawn
    /// before it where the shader does not compile or the view shows more lights than it takes.
    sealed class ViewLight : IDisposable
    {
        readonly LightShade shade = new();
        LightMap? map;
        (Texture2D texture, Rectangle source)? drawn;

        public int mapRedraws => map?.redraws ?? 0;
        public int fansCast => shade.fansCast;

        public void Prepare(Camera cam, List<Light2D> lights, WorldPainter painter, int width, int height)
        {
            drawn = null;
            if (shadeLights && LightShade.Works() && shade.Gather(cam, lights, painter, width, height)) return;
            if (map is null || map.width != width || map.height != height)
            {
                map?.Dispose();
                map = new LightMap(width, height);
            }
            drawn = map.Update(cam, lights, painter);
        }

        /// Multiplies the light over what the view has drawn; call inside its pass.
        public void Apply(int width, int height)
        {
            if (drawn is not { } m)
            {
                shade.Draw();
                return;
            }
            Raylib.BeginBlendMode(BlendMode.Multiplied);
            DrawCounts.Flush();
            DrawCounts.Shape(m.texture.Id);
            Raylib.DrawTexturePro(m.texture, m.source, new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
            Raylib.EndBlendMode();
            DrawCounts.Flush();
        }

        public void Dispose() => map?.Dispose();
    }

    static void ForgetGoneCameras()
    {
        gone.Clear();
        foreach (var cam in viewLights.Keys)
            if (cam.isDestroyed) gone.Add(cam);
        foreach (var cam in gone)
        {
            viewLights[cam].Dispose();
            viewLights.Remove(cam);
        }
    }
}
