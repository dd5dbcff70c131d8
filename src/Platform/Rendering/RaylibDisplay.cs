using System.Numerics;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;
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
    readonly List<LaidOutWidget> laidOut = new();
    string? screenshot;

    /// Draws the world into the low-resolution target (inside its texture mode); set by the world renderer.
    public static Action<Runtime>? drawWorld;
    /// Off-screen drawing that must happen before the world picture (other cameras, light maps).
    public static Action<Runtime>? prepareWorld;
    public static Vector4 background = new(0.05f, 0.05f, 0.09f, 1);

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
        prepareWorld?.Invoke(runtime);
        Raylib.BeginTextureMode(world);
        Raylib.ClearBackground(UiPainter.ToColor(background));
        drawWorld?.Invoke(runtime);
        Raylib.EndTextureMode();

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Gui.screenWidth = w;
        Gui.screenHeight = h;
        var (x, y, scale) = WorldPlacement(w, h);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        DrawOpaque(world, new Rectangle(x, y, WorldWidth * scale, WorldHeight * scale));
        Gui.Begin();
        runtime.GuiPass();
        Gui.Flush(painter);
        DrawCanvases(w, h);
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

    // Layout is the widgets' own, shared with pointer routing so a widget is hit where it shows.
    void DrawCanvases(int w, int h) => UiLayout.Draw(painter, w, h, laidOut);

    public void RequestScreenshot(string file) => screenshot = Path.GetFullPath(file);

    public void Dispose()
    {
        Gpu.ReleaseAll();
        Raylib.UnloadRenderTexture(world);
        Raylib.CloseWindow();
    }
}
