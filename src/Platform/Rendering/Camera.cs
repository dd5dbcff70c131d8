using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Rendering;

/// An orthographic view of the world centred on its object. With no target texture it draws
/// into the window's world picture (512 × 256, 2:1); with one it draws into that texture.
/// The main camera is the first active one flagged <see cref="isMain"/>, else the first active
/// one without a target texture.
public sealed class Camera : Behaviour
{
    /// The window's world picture, in pixels.
    public const int WorldWidth = RaylibDisplay.WorldWidth;
    public const int WorldHeight = RaylibDisplay.WorldHeight;

    /// Half the view's height in world units: 8 shows 16 units, 16 pixels per unit.
    public float orthographicSize = 8;
    public Vector4 backgroundColor = new(0.106f, 0.118f, 0.2f, 1);
    public bool isMain;
    /// Light where no 2D light shines; white turns the light map off.
    public Vector4 ambientLight = Vector4.One;
    public RenderTexture? targetTexture;

    float? aspectOverride;

    /// Width ÷ height of what the camera draws into; can be set to stand for another screen.
    public float aspect
    {
        get => aspectOverride ?? (targetTexture is { } t ? t.aspect : (float)WorldWidth / WorldHeight);
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    public int pixelWidth => targetTexture?.width ?? WorldWidth;
    public int pixelHeight => targetTexture?.height ?? WorldHeight;

    /// Target pixels per world unit.
    public float pixelsPerUnit => pixelHeight / (2 * orthographicSize);

    /// The view's centre, moved to a whole target pixel so sprites stay crisp.
    public Vector2 snappedCenter
    {
        get
        {
            var p = obj.position;
            float ppu = pixelsPerUnit;
            return new Vector2(MathF.Round(p.X * ppu) / ppu, MathF.Round(p.Y * ppu) / ppu);
        }
    }

    /// Added to the position only where the view is drawn, so a picture can ease after a
    /// camera that jumps while everything that reads the camera sees the jump.
    public Vector2 drawOffset;

    /// The centre the view is drawn around, pixel-snapped.
    public Vector2 drawnCenter
    {
        get
        {
            var p = obj.position;
            float ppu = pixelsPerUnit;
            return new Vector2(MathF.Round((p.X + drawOffset.X) * ppu) / ppu, MathF.Round((p.Y + drawOffset.Y) * ppu) / ppu);
        }
    }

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

    /// A window pixel (y down) as a world point, through the letterboxed world picture.
    public Vector2 WindowToWorld(Vector2 pixel, int windowWidth, int windowHeight)
    {
        var (x, y, scale) = RaylibDisplay.WorldPlacement(windowWidth, windowHeight);
        return ViewportToWorld(new Vector2((pixel.X - x) / (WorldWidth * scale), 1 - (pixel.Y - y) / (WorldHeight * scale)));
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

    /// The main camera's aspect ratio; the world picture's 2 when there is no camera.
    public static float mainAspect => main?.aspect ?? (float)WorldWidth / WorldHeight;
}
