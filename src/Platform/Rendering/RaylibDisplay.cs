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

    /// Draws the world into the low-resolution target; set by the world renderer.
    public static Action<Runtime>? drawWorld;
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
        Raylib.BeginTextureMode(world);
        Raylib.ClearBackground(UiPainter.ToColor(background));
        drawWorld?.Invoke(runtime);
        Raylib.EndTextureMode();

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var (x, y, scale) = WorldPlacement(w, h);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        // Render textures are stored upside down.
        Raylib.DrawTexturePro(world.Texture, new Rectangle(0, 0, WorldWidth, -WorldHeight),
            new Rectangle(x, y, WorldWidth * scale, WorldHeight * scale), Vector2.Zero, 0, Color.White);
        runtime.GuiPass();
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

    // Layout is the widgets' own, shared with pointer routing so a widget is hit where it shows.
    void DrawCanvases(int w, int h) => UiLayout.Draw(painter, w, h, laidOut);

    public void RequestScreenshot(string file) => screenshot = Path.GetFullPath(file);

    public void Dispose()
    {
        Raylib.UnloadRenderTexture(world);
        Raylib.CloseWindow();
    }
}
