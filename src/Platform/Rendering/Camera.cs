using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Rendering;

/// An orthographic view of the world centred on its object. With no target texture it draws
/// into the window's world picture (256 pixels tall, as wide as the window's shape asks: 512 on
/// a 2:1 window, see <see cref="ScreenFit"/>); with one it draws into that texture.
/// The main camera is the first active one flagged <see cref="isMain"/>, else the first active
/// one without a target texture.
public sealed class Camera : Behaviour
{
    /// The world picture of a 2:1 window, in pixels.
    public const int WorldWidth = RaylibDisplay.WorldWidth;
    public const int WorldHeight = RaylibDisplay.WorldHeight;

    /// Half the view's height in world units: 8 shows 16 units, 16 pixels per unit.
    public float orthographicSize = 8;
    public Vector4 backgroundColor = new(0.106f, 0.118f, 0.2f, 1);
    public bool isMain;
    /// Light where no 2D light shines; white turns the light map off.
    public Vector4 ambientLight = Vector4.One;
    public RenderTexture? targetTexture;
    /// The level's bounds, for a camera placed without a confining rig (screen by screen): the
    /// view drawn stays inside them, centred where it is larger, so a window wider than the
    /// level was laid out for shows more of the level and never past its edge. Empty: no limit.
    public BoxVolume? bounds;

    float? aspectOverride;

    /// Width ÷ height of what the camera draws into; can be set to stand for another screen.
    public float aspect
    {
        get => aspectOverride ?? (targetTexture is { } t ? t.aspect : (float)windowPictureWidth / WorldHeight);
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    public int pixelWidth => targetTexture?.width ?? windowPictureWidth;

    /// The width of the window's world picture, from the window size of this frame's input (a
    /// replay's recorded size when replaying, so a replay frames its level the same everywhere).
    public static int windowPictureWidth
    {
        get
        {
            var size = Gancho.Platform.Input.Input.windowSize;
            return ScreenFit.PictureWidth(size.X, size.Y);
        }
    }
    public int pixelHeight => targetTexture?.height ?? WorldHeight;

    /// Target pixels per world unit.
    public float pixelsPerUnit => pixelHeight / (2 * orthographicSize);

    /// The view's centre, moved to a whole target pixel so sprites stay crisp.
    public Vector2 snappedCenter
    {
        get
        {
            var p = new Vector2(obj.position.X, obj.position.Y);
            if (bounds.Live() is { isActiveAndEnabled: true } box)
            {
                var half = halfSize;
                p = new Vector2(Confine(p.X, box.min.X, box.max.X, half.X), Confine(p.Y, box.min.Y, box.max.Y, half.Y));
            }
            float ppu = pixelsPerUnit;
            return new Vector2(MathF.Round(p.X * ppu) / ppu, MathF.Round(p.Y * ppu) / ppu);
        }
    }

    static float Confine(float v, float lo, float hi, float half) =>
        hi - lo <= 2 * half ? (lo + hi) / 2 : Math.Clamp(v, lo + half, hi - half);

    /// Half extents of the view in world units.
    public Vector2 halfSize => new(orthographicSize * aspect, orthographicSize);

    /// A world point as a point of the view, (0, 0) bottom-left to (1, 1) top-right.
    public Vector2 WorldToViewport(Vector2 world)
    {
        var c = snappedCenter;
        var h = halfSize;
        return new Vector2((world.X - c.X) / (2 * h.X) + 0.5f, (world.Y - c.Y) / (2 * h.Y) + 0.5f);
    }

    public Vector2 ViewportToWorld(Vector2 viewport)
    {
        var c = snappedCenter;
        var h = halfSize;
        return new Vector2(c.X + (viewport.X - 0.5f) * 2 * h.X, c.Y + (viewport.Y - 0.5f) * 2 * h.Y);
    }

    /// A window pixel (y down) as a world point, through the world picture as it is placed.
    public Vector2 WindowToWorld(Vector2 pixel, int windowWidth, int windowHeight)
    {
        var d = RaylibDisplay.Fit(windowWidth, windowHeight).dest;
        return ViewportToWorld(new Vector2((pixel.X - d.X) / d.Width, 1 - (pixel.Y - d.Y) / d.Height));
    }

    /// The main camera, or null when no camera is active.
    public static Camera? main
    {
        get
        {
            if (!Runtime.exists) return null;
            Camera? first = null;
            foreach (var b in Runtime.current.behaviours)
                if (b is Camera c && c.isActiveAndEnabled)
                {
                    if (c.isMain) return c;
                    if (first is null && c.targetTexture is null) first = c;
                }
            return first;
        }
    }

    /// The main camera's aspect ratio; the world picture's when there is no camera.
    public static float mainAspect => main?.aspect ?? (float)windowPictureWidth / WorldHeight;
}
