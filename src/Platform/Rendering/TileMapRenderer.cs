using System.Numerics;
using Gancho.Platform.Physics;

namespace Gancho.Platform.Rendering;

/// Draws the tile grid on its own object with frames of a tile sheet. A cell whose tile name is
/// a frame of the sheet shows that frame; otherwise the name is auto-tiled from frames named
/// name_ + row part (t top, m middle, b bottom) + column part (l left, c centre, r right),
/// chosen by which neighbours carry the same tile (outside the grid counts as the same), with
/// "lr" for one-cell-wide columns falling back to "c", and a one-row strip using "t".
/// The tint is the grid's colour × <see cref="color"/> × the material's "_Color".
/// In the window the tiles are baked into textures and drawn a chunk at a time; a material with a
/// shader draws tile by tile instead, since its shader reads each tile's own picture.
public sealed class TileMapRenderer : WorldDrawable
{
    public SpriteSheet? tiles;
    public Vector4 color = Vector4.One;
    public Material? material;
    bool ownMaterial;

    ITileGrid? grid;
    Sprite?[] cells = Array.Empty<Sprite?>();
    int cachedWidth = -1, cachedHeight = -1, cachedVersion;
    SpriteSheet? cachedSheet;
    readonly HashSet<string> reported = new();
    TileBake? bake;

    /// This renderer's private copy of its material, made on the first call.
    public Material OwnMaterial()
    {
        if (!ownMaterial || material is null)
        {
            material = material is null ? new Material(name) : new Material(material);
            ownMaterial = true;
        }
        return material;
    }

    /// Reads the cells again; call after changing the grid's contents.
    public void Refresh() => cachedWidth = -1;

    /// Chunks baked so far in the window, for tests that a change bakes again.
    internal int bakedChunks => bake?.baked ?? 0;

    bool baking => material?.shader is null;

    /// Bakes what changed; the world renderer calls it before drawing into any target.
    internal void PrepareDraw()
    {
        grid ??= obj.GetComponent<ITileGrid>();
        if (grid is null || tiles is null) return;
        Rebuild();
        if (!baking) return;
        bake ??= NewBake();
        bake.Update(cells);
    }

    public override void DrawWorld(WorldPainter painter)
    {
        grid ??= obj.GetComponent<ITileGrid>();
        if (grid is null || tiles is null) return;
        var tint = grid.color * color;
        if (tint.W * (material?.color.W ?? 1) <= 0) return;
        Rebuild();

        var origin = grid.origin;
        if (baking && bake is not null)
        {
            bake.Draw(painter, origin, tint * (material?.color ?? Vector4.One));
            return;
        }
        var (lo, hi) = painter.viewBounds;
        int x0 = Math.Max(0, (int)MathF.Floor(lo.X - origin.X) - 1);
        int x1 = Math.Min(grid.width - 1, (int)MathF.Ceiling(hi.X - origin.X) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(origin.Y - hi.Y) - 1);
        int y1 = Math.Min(grid.height - 1, (int)MathF.Ceiling(origin.Y - lo.Y) + 1);
        painter.BeginMaterial(material);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (cells[y * grid.width + x] is { } sprite)
                    painter.DrawSprite(sprite, new Vector2(origin.X + x + 0.5f, origin.Y - y - 0.5f), 0, Vector2.One, false, false, tint);
        painter.EndMaterial();
    }

    protected override void Destroyed()
    {
        bake?.Dispose();
        bake = null;
    }

    void Rebuild()
    {
        var g = grid!;
        bool sameShape = g.width == cachedWidth && g.height == cachedHeight && ReferenceEquals(tiles, cachedSheet);
        if (sameShape && g.version == cachedVersion) return;
        var before = sameShape ? cells : null;
        cachedWidth = g.width;
        cachedHeight = g.height;
        cachedSheet = tiles;
        cachedVersion = g.version;
        cells = new Sprite?[Math.Max(0, g.width * g.height)];
        for (int y = 0; y < g.height; y++)
            for (int x = 0; x < g.width; x++)
            {
                var tile = g.TileNameAt(x, y);
                if (tile is null) continue;
                var sprite = Pick(tiles!, tile, Same(g, x, y - 1, tile), Same(g, x, y + 1, tile), Same(g, x - 1, y, tile), Same(g, x + 1, y, tile));
                if (sprite is null && reported.Add(tile))
                    Storage.Log.Warning($"{obj.path}: no frame for tile \"{tile}\" in {tiles}");
                cells[y * g.width + x] = sprite;
            }
        if (bake is null) return;
        if (before is null)
        {
            bake.Dispose();
            bake = null;
            return;
        }
        for (int i = 0; i < cells.Length; i++)
            if (!ReferenceEquals(cells[i], before[i])) bake.MarkCell(i % g.width, i / g.width);
    }

    /// A bake at the tiles' own pixel size, reaching as far as the largest tile overhangs its cell.
    TileBake NewBake()
    {
        float cellPixels = 0, reach = 0;
        foreach (var sprite in cells)
        {
            if (sprite is null) continue;
            cellPixels = MathF.Max(cellPixels, sprite.pixelsPerUnit);
            float over = MathF.Max(MathF.Max(sprite.pivot.X, sprite.width - sprite.pivot.X), MathF.Max(sprite.pivot.Y, sprite.height - sprite.pivot.Y));
            reach = MathF.Max(reach, over / sprite.pixelsPerUnit - 0.5f);
        }
        return new TileBake(grid!.width, grid.height, cellPixels > 0 ? cellPixels : 16, (int)MathF.Ceiling(reach));
    }

    static bool Same(ITileGrid g, int x, int y, string tile) =>
        x < 0 || y < 0 || x >= g.width || y >= g.height || g.TileNameAt(x, y) == tile;

    /// The frame for a tile given which of its neighbours carry the same tile.
    public static Sprite? Pick(SpriteSheet sheet, string tile, bool up, bool down, bool left, bool right)
    {
        if (sheet.Find(tile) is { } plain) return plain;
        string row = !up ? "t" : !down ? "b" : "m";
        string col = !left && !right ? "lr" : !left ? "l" : !right ? "r" : "c";
        return sheet.Find($"{tile}_{row}{col}")
            ?? (col == "lr" ? sheet.Find($"{tile}_{row}c") : null)
            ?? (row == "b" ? sheet.Find($"{tile}_m{col}") ?? sheet.Find($"{tile}_mc") : null)
            ?? sheet.Find($"{tile}_{row}c")
            ?? sheet.Find($"{tile}_mc");
    }
}
