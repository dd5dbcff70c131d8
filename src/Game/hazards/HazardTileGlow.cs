using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Draws the harmful tiles of its object's tile map (spikes) again after the light map, in
/// their own colours, so they read at a glance in the darkest level. The tile map renderer
/// still draws them lit beneath; this only lays the unlit picture over them.
public sealed class HazardTileGlow : WorldDrawable
{
    public SpriteSheet? tiles;
    /// Tile names drawn unlit; by default every tile whose name starts with "spikes".
    public string tilePrefix = "spikes";

    ITileGrid? grid;
    readonly List<(Vector2 at, Sprite sprite)> cells = new();
    int cachedWidth = -1, cachedHeight = -1;

    protected override void Created() => emissive = true;

    public override void DrawWorld(WorldPainter painter)
    {
        grid ??= obj.GetComponent<ITileGrid>();
        if (grid is null || tiles is null) return;
        if (grid.width != cachedWidth || grid.height != cachedHeight) Rebuild(grid, tiles);
        var (lo, hi) = painter.viewBounds;
        var tint = grid.color;
        foreach (var (at, sprite) in cells)
            if (at.X > lo.X - 1 && at.X < hi.X + 1 && at.Y > lo.Y - 1 && at.Y < hi.Y + 1)
                painter.DrawSprite(sprite, at, 0, Vector2.One, false, false, tint);
    }

    void Rebuild(ITileGrid g, SpriteSheet sheet)
    {
        (cachedWidth, cachedHeight) = (g.width, g.height);
        cells.Clear();
        var origin = g.origin;
        for (int y = 0; y < g.height; y++)
            for (int x = 0; x < g.width; x++)
                if (g.TileNameAt(x, y) is { } tile && tile.StartsWith(tilePrefix, StringComparison.Ordinal)
                    && TileMapRenderer.Pick(sheet, tile, true, true, true, true) is { } sprite)
                    cells.Add((new Vector2(origin.X + x + 0.5f, origin.Y - y - 0.5f), sprite));
    }
}
