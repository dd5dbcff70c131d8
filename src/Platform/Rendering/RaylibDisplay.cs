using System.Numerics;
using Gancho.Platform.Scenes;
using Raylib_cs;

namespace Gancho.Platform.Rendering;

/// The game's window. The world is drawn into a low-resolution picture with point filtering,
/// 256 pixels tall and as wide as the window's shape asks (<see cref="ScreenFit"/>), and scaled
/// to the window sharply: by the largest whole factor, then one smooth step that fills the
/// height (or, pixel-perfect, the whole factor alone with bars). Widgets are drawn at window
/// resolution on top. Fullscreen is a borderless window on the desktop's own resolution.
public sealed class RaylibDisplay : IDisplay
{
    public const int WorldWidth = 512;
    public const int WorldHeight = ScreenFit.PictureHeight;

    RenderTexture2D world;
    // The whole-factor enlargement of the picture, drawn smoothly to the window when it does not land on whole pixels.
    RenderTexture2D enlarged;
    // Folds the enlargement and the smooth step into one pass; null if the driver refused it.
    readonly SharpScale? sharp;
    /// Enlarges through a texture even where one pass would do: for comparing the two.
    internal bool twoPassScaling;
    readonly UiPainter painter = new();
    string? screenshot;
    /// The window's place and size when last seen windowed, for remembering across runs.
    public (int x, int y, int width, int height) windowedBounds { get; private set; }

    /// The open window, if any: the game's settings switch fullscreen through it.
    public static RaylibDisplay? current { get; private set; }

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

    /// Whole-number scaling with bars, for the current run.
    public static bool pixelPerfect
    {
        get => rendering?.pixelPerfect ?? false;
        set { if (rendering is { } r) r.pixelPerfect = value; }
    }

    /// A window of exactly this size, centred.
    public RaylibDisplay(int width, int height, bool fullscreen, string title = "Gancho")
        : this(width, height, null, fullscreen, title) { }

    /// A window at a remembered place and size, or of the default size (<see cref="DefaultSize"/>)
    /// centred on the desktop when none is given or the place is off every monitor.
    public RaylibDisplay((int x, int y, int width, int height)? remembered, bool fullscreen, string title = "Gancho")
        : this(remembered?.width, remembered?.height, remembered, fullscreen, title) { }

    RaylibDisplay(int? width, int? height, (int x, int y, int width, int height)? place, bool fullscreen, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width ?? 1280, height ?? 720, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        int m = Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        if (width is null || height is null)
        {
            var (w, h) = DefaultSize(mw, mh);
            Raylib.SetWindowSize(w, h);
        }
        if (place is { } p && OnSomeMonitor(p.x, p.y)) Raylib.SetWindowPosition(p.x, p.y);
        else if (mw > 0 && mh > 0)
        {
            var origin = Raylib.GetMonitorPosition(m);
            Raylib.SetWindowPosition((int)origin.X + (mw - Raylib.GetScreenWidth()) / 2, (int)origin.Y + (mh - Raylib.GetScreenHeight()) / 2);
        }
        RememberWindowed();
        if (fullscreen) ToggleFullscreen();
        sharp = SharpScale.TryCreate();
        current = this;
    }

    /// 1280 × 720, or three quarters of a desktop too small for that, in 16:9.
    public static (int width, int height) DefaultSize(int desktopWidth, int desktopHeight)
    {
        if (desktopWidth <= 0 || desktopHeight <= 0) return (1280, 720);
        int w = Math.Min(1280, desktopWidth * 3 / 4);
        int h = Math.Min(720, desktopHeight * 3 / 4);
        // Keep 16:9 inside both limits.
        if (w * 9 > h * 16) w = h * 16 / 9; else h = w * 9 / 16;
        return (w, h);
    }

    static bool OnSomeMonitor(int x, int y)
    {
        for (int i = 0, n = Raylib.GetMonitorCount(); i < n; i++)
        {
            var o = Raylib.GetMonitorPosition(i);
            // The title bar's corner must be on a monitor, so the window can be grabbed.
            if (x >= o.X && y >= o.Y && x < o.X + Raylib.GetMonitorWidth(i) - 32 && y < o.Y + Raylib.GetMonitorHeight(i) - 32) return true;
        }
        return false;
    }

    void RememberWindowed()
    {
        if (isFullscreen || Raylib.IsWindowMinimized()) return;
        var p = Raylib.GetWindowPosition();
        windowedBounds = ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public bool isFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    public bool closeRequested => Raylib.WindowShouldClose();

    public bool isFocused => Raylib.IsWindowFocused();

    public float frameTime => Raylib.GetFrameTime();

    public void SetTargetFrameRate(int fps) => Raylib.SetTargetFPS(fps);

    public void PollInput()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreen();
        RememberWindowed();
    }

    /// Borderless on the desktop's own resolution, or back to the window as it was: no mode switch.
    public void ToggleFullscreen()
    {
        RememberWindowed();
        Raylib.ToggleBorderlessWindowed();
    }

    public void SetFullscreen(bool on)
    {
        if (on != isFullscreen) ToggleFullscreen();
    }

    /// The picture as a pixel-perfect or sharp-fit window of this size would place it.
    public static ScreenFit Fit(int windowWidth, int windowHeight) =>
        ScreenFit.For(windowWidth, windowHeight, pixelPerfect, Camera.windowPictureWidth);

    static void Resize(ref RenderTexture2D target, int width, int height, TextureFilter filter)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Gpu.ColourTarget(width, height);
        Raylib.SetTextureFilter(target.Texture, filter);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    public void Draw(Runtime runtime)
    {
        var r = runtime.Get<RenderingSystem>();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var fit = Fit(w, h);
        Resize(ref world, fit.pictureWidth, fit.pictureHeight, TextureFilter.Point);
        r.prepareWorld?.Invoke(runtime);
        Raylib.BeginTextureMode(world);
        DrawCounts.Pass();
        Raylib.ClearBackground(UiPainter.ToColor(r.background));
        r.drawWorld?.Invoke(runtime);
        Raylib.EndTextureMode();

        r.screenWidth = w;
        r.screenHeight = h;
        Raylib.BeginDrawing();
        DrawCounts.Flush();
        ShowPicture(world, fit, w, h);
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

    /// Puts the world picture on a window of this size, black around it. The picture is opaque, so
    /// where it covers the whole window the screen is not cleared first: on a software renderer
    /// that clear costs as much as a third of the frame.
    internal void ShowPicture(RenderTexture2D picture, ScreenFit fit, int windowWidth, int windowHeight)
    {
        if (!Covers(fit.dest, windowWidth, windowHeight)) Raylib.ClearBackground(Color.Black);
        DrawPicture(picture, fit);
    }

    /// Every pixel centre of the window lies inside the rectangle.
    internal static bool Covers(Rectangle r, int width, int height) =>
        r.X <= 0 && r.Y <= 0 && r.X + r.Width >= width && r.Y + r.Height >= height;

    /// Puts the world picture on the screen (inside its drawing): the whole factor and the smooth
    /// step in one pass where the driver allows, else through an enlarged copy.
    internal void DrawPicture(RenderTexture2D picture, ScreenFit fit)
    {
        if (!fit.smooth || sharp is null || twoPassScaling) Raylib.SetTextureFilter(picture.Texture, TextureFilter.Point);
        if (!fit.smooth) DrawOpaque(picture, fit.dest);
        else if (sharp is not null && !twoPassScaling) sharp.Draw(picture, fit.factor, fit.dest);
        else
        {
            Rlgl.DrawRenderBatchActive();
            Resize(ref enlarged, fit.pictureWidth * fit.factor, fit.pictureHeight * fit.factor, TextureFilter.Bilinear);
            Raylib.BeginTextureMode(enlarged);
            DrawCounts.Pass();
            DrawOpaque(picture, new Rectangle(0, 0, enlarged.Texture.Width, enlarged.Texture.Height));
            Raylib.EndTextureMode();
            DrawCounts.Flush();
            DrawOpaque(enlarged, fit.dest);
        }
    }

    /// Copies a render texture to the screen ignoring its alpha: see-through drawing lowers the
    /// texture's alpha, which must not let the black behind it show through.
    internal static void DrawOpaque(RenderTexture2D texture, Rectangle dest)
    {
        Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.Custom);
        DrawCounts.Flush();
        DrawCounts.Shape(texture.Texture.Id);
        // Render textures are stored upside down.
        Raylib.DrawTexturePro(texture.Texture, new Rectangle(0, 0, texture.Texture.Width, -texture.Texture.Height), dest, Vector2.Zero, 0, Color.White);
        Raylib.EndBlendMode();
        DrawCounts.Flush();
    }

    public void RequestScreenshot(string file) => screenshot = Path.GetFullPath(file);

    public void Dispose()
    {
        if (current == this) current = null;
        Gpu.ReleaseAll();
        sharp?.Dispose();
        Raylib.UnloadRenderTexture(world);
        if (enlarged.Id != 0) Raylib.UnloadRenderTexture(enlarged);
        Raylib.CloseWindow();
    }
}
