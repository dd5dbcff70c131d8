using System.Numerics;
using Gancho.Platform.Scenes;
using Raylib_cs;

namespace Gancho.Platform.Rendering;

/// The game's window. The world is drawn into a 512 × 256 texture with point filtering and
/// scaled to the window by the largest whole factor that fits, letterboxed; widgets are drawn
/// at window resolution on top.
public sealed class RaylibDisplay : IDisplay
{
    public const int WorldWidth = 512;
    public const int WorldHeight = 256;

    readonly RenderTexture2D world;
    readonly UiPainter painter = new();
    string? screenshot;

    static RenderingSystem? rendering => Runtime.existing?.TryGet<RenderingSystem>();

    /// Draws the world into the low-resolution target (inside its texture mode); set by the
    /// world renderer on the current run.
    public static Action<Runtime>? drawWorld
    {
        get => rendering?.drawWorld;
        set { if (rendering is { } r) r.drawWorld = value; }
    }

    /// Off-screen drawing that must happen before the world picture (other cameras, light maps).
    public static Action<Runtime>? prepareWorld
    {
        get => rendering?.prepareWorld;
        set { if (rendering is { } r) r.prepareWorld = value; }
    }

    public static Vector4 background
    {
        get => rendering?.background ?? new Vector4(0.05f, 0.05f, 0.09f, 1);
        set { if (rendering is { } r) r.background = value; }
    }

    public RaylibDisplay(int width, int height, bool fullscreen, string title = "Gancho")
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        Raylib.SetExitKey(KeyboardKey.Null);
        world = Raylib.LoadRenderTexture(WorldWidth, WorldHeight);
        Raylib.SetTextureFilter(world.Texture, TextureFilter.Point);
        if (fullscreen) ToggleFullscreen();
    }

    public bool closeRequested => Raylib.WindowShouldClose();

    public float frameTime => Raylib.GetFrameTime();

    public void SetTargetFrameRate(int fps) => Raylib.SetTargetFPS(fps);

    public void PollInput()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
    }

    static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
        Raylib.ToggleFullscreen();
    }

    /// Where the world texture lands in the window: whole-factor scale, centred.
    public static (float x, float y, int scale) WorldPlacement(int windowWidth, int windowHeight)
    {
        int scale = Math.Max(1, Math.Min(windowWidth / WorldWidth, windowHeight / WorldHeight));
        return ((windowWidth - WorldWidth * scale) / 2f, (windowHeight - WorldHeight * scale) / 2f, scale);
    }

    public void Draw(Runtime runtime)
    {
        var r = runtime.Get<RenderingSystem>();
        r.prepareWorld?.Invoke(runtime);
        Raylib.BeginTextureMode(world);
        Raylib.ClearBackground(UiPainter.ToColor(r.background));
        r.drawWorld?.Invoke(runtime);
        Raylib.EndTextureMode();

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        r.screenWidth = w;
        r.screenHeight = h;
        var (x, y, scale) = WorldPlacement(w, h);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        DrawOpaque(world, new Rectangle(x, y, WorldWidth * scale, WorldHeight * scale));
        Gui.Begin(r);
        runtime.GuiPass();
        Gui.Flush(r, painter);
        foreach (var overlay in r.overlays) overlay.DrawOverlay(painter, w, h);
        if (screenshot is not null)
        {
            Rlgl.DrawRenderBatchActive();  // what was drawn so far must reach the framebuffer first
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
            screenshot = null;
        }
        Raylib.EndDrawing();
    }

    /// Copies a render texture to the screen ignoring its alpha: see-through drawing lowers the
    /// texture's alpha, which must not let the black behind it show through.
    internal static void DrawOpaque(RenderTexture2D texture, Rectangle dest)
    {
        Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.Custom);
        // Render textures are stored upside down.
        Raylib.DrawTexturePro(texture.Texture, new Rectangle(0, 0, texture.Texture.Width, -texture.Texture.Height), dest, Vector2.Zero, 0, Color.White);
        Raylib.EndBlendMode();
    }

    public void RequestScreenshot(string file) => screenshot = Path.GetFullPath(file);

    public void Dispose()
    {
        Gpu.ReleaseAll();
        Raylib.UnloadRenderTexture(world);
        Raylib.CloseWindow();
    }
}
