using Gancho.Platform.Scenes;
using System.Numerics;

namespace Gancho.Platform.Rendering;

/// A named picture: RGBA pixels (row 0 at the top) and a pivot in pixels from its top-left.
/// Textures are made from it on first draw.
public sealed class Sprite
{
    public readonly string name;
    public readonly int width;
    public readonly int height;
    public readonly byte[] rgba;
    public readonly Vector2 pivot;
    /// Pixels per world unit; 16 for the game's art.
    public readonly float pixelsPerUnit;
    internal object? texture;

    public Sprite(string name, int width, int height, byte[] rgba, Vector2 pivot, float pixelsPerUnit = Units.PixelsPerUnit)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"sprite {name}: {rgba.Length} bytes for {width}×{height}");
        this.name = name;
        this.width = width;
        this.height = height;
        this.rgba = rgba;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public Vector2 worldSize => new(width / pixelsPerUnit, height / pixelsPerUnit);

    public override string ToString() => name;
}
