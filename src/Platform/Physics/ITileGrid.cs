using System.Numerics;

namespace Gancho.Platform.Physics;

/// A grid of one-unit cells that a tile-map component offers the tile map renderer.
/// Cell (0, 0) is the top-left one; x grows right, y grows down (row y is the y-th text row).
/// <see cref="origin"/> is the world position of the top-left corner of cell (0, 0), so
/// cell (x, y) covers world x from origin.x + x to origin.x + x + 1 and world y from
/// origin.y − y − 1 to origin.y − y.
public interface ITileGrid
{
    int width { get; }
    int height { get; }
    /// The cell's character as written in the map's rows.
    char CellAt(int x, int y);
    Vector2 origin { get; }
    /// Tint of every tile, alpha included.
    Vector4 color { get; }
    /// The legend's tile name for the cell, or null for an empty cell.
    string? TileNameAt(int x, int y);
    /// Changes whenever the cells change, so a picture made of them is made again.
    int version => 0;
}
