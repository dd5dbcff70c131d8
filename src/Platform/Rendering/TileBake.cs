using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Gancho.Platform.Rendering;

/// The picture of a tile grid, baked in square chunks of cells into render textures at the
/// tiles' own pixel size, so a frame draws a few quads per visible chunk instead of one per tile.
/// The chunks are copied into pages, plain textures holding up to 4096 pixels a side of the grid
/// with each chunk in its place, so the chunks of one page in view are one draw call.
/// The textures hold premultiplied colour: tiles that overlap or are see-through blend in the
/// bake as they would on screen, and tinting the chunk equals tinting every tile. Only the cells
/// of a chunk that tiles reach are drawn: under a software GL each quad costs every pixel it
/// covers, seen or not; most of a layer of grass or rubble is empty, and where two layers fill
/// each other's gaps neither draws over the other.
internal sealed class TileBake : IDisposable
{
    public const int ChunkCells = 32;

    readonly int width, height, columns, rows;
    /// Bake pixels per cell.
    readonly float cellPixels;
    /// How many cells beyond its own a tile's picture can reach.
    readonly int reach;
    /// Chunks a page holds along each side.
    readonly int perPage, pageColumns;
    /// The pages chunks are copied into out of the targets they were baked in (see <see cref="Gpu.FreezeInto"/>).
    readonly Texture2D?[] pages;
    readonly bool[] chunkBaked;
    readonly bool[] dirty;
    /// Per chunk, the rectangles of cells tiles reach, in cells from the chunk's corner.
    readonly List<(int x, int y, int width, int height)>[] shown;
    readonly List<(Sprite sprite, int x, int y)> order = new();
    int generation;
    bool anyDirty = true;

    public TileBake(int width, int height, float cellPixels, int reach)
    {
        this.width = width;
        this.height = height;
        this.cellPixels = cellPixels;
        this.reach = reach;
        columns = (width + ChunkCells - 1) / ChunkCells;
        rows = (height + ChunkCells - 1) / ChunkCells;
        perPage = Math.Max(1, 4096 / Math.Max(1, (int)(ChunkCells * cellPixels)));
        pageColumns = (columns + perPage - 1) / perPage;
        pages = new Texture2D?[pageColumns * ((rows + perPage - 1) / perPage)];
        chunkBaked = new bool[columns * rows];
        dirty = new bool[chunkBaked.Length];
        shown = new List<(int, int, int, int)>[chunkBaked.Length];
        for (int i = 0; i < shown.Length; i++) shown[i] = new();
        Array.Fill(dirty, true);
        generation = Gpu.currentGeneration;
    }

    /// Marks the chunks that show this cell, to be baked again before the next frame.
    public void MarkCell(int x, int y)
    {
        int cx0 = Math.Max(0, (x - reach) / ChunkCells), cx1 = Math.Min(columns - 1, (x + reach) / ChunkCells);
        int cy0 = Math.Max(0, (y - reach) / ChunkCells), cy1 = Math.Min(rows - 1, (y + reach) / ChunkCells);
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
                dirty[cy * columns + cx] = true;
        anyDirty = true;
    }

    /// Chunks baked so far.
    public int baked { get; private set; }

    /// Bakes the chunks that changed. Must run outside any texture mode: raylib cannot nest them.
    public void Update(Sprite?[] cells)
    {
        if (generation != Gpu.currentGeneration)
        {
            // The window was made again: the old textures are gone.
            generation = Gpu.currentGeneration;
            Array.Clear(pages);
            Array.Clear(chunkBaked);
            Array.Fill(dirty, true);
            anyDirty = true;
        }
        if (!anyDirty) return;
        anyDirty = false;
        for (int i = 0; i < chunkBaked.Length; i++)
            if (dirty[i])
            {
                Bake(i, cells);
                dirty[i] = false;
                baked++;
            }
    }

    void Bake(int chunk, Sprite?[] cells)
    {
        int cx = chunk % columns, cy = chunk / columns;
        int x0 = cx * ChunkCells, y0 = cy * ChunkCells;
        int w = Math.Min(ChunkCells, width - x0), h = Math.Min(ChunkCells, height - y0);
        var key = new RenderTexture($"tiles {cx},{cy}", (int)(w * cellPixels), (int)(h * cellPixels));
        var target = Gpu.Target(key);
        Raylib.BeginTextureMode(target);
        DrawCounts.Pass();
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawCounts.Flush();
        // Neighbours whose pictures reach in are drawn too, in the same order as tile by tile.
        // Tiles that cannot overlap are drawn grouped by picture instead: one batch per picture.
        order.Clear();
        for (int y = Math.Max(0, y0 - reach); y < Math.Min(height, y0 + h + reach); y++)
            for (int x = Math.Max(0, x0 - reach); x < Math.Min(width, x0 + w + reach); x++)
                if (cells[y * width + x] is { } sprite) order.Add((sprite, x, y));
        if (reach == 0) order.Sort(static (a, b) => RuntimeHelpers.GetHashCode(a.sprite).CompareTo(RuntimeHelpers.GetHashCode(b.sprite)));
        foreach (var (sprite, x, y) in order)
            DrawTile(sprite, (x - x0 + 0.5f) * cellPixels, (y - y0 + 0.5f) * cellPixels);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        var (page, stored) = Place(cx, cy);
        Gpu.FreezeInto(key, pages[page] ??= PageTexture(page), (int)stored.X, (int)stored.Y);
        chunkBaked[chunk] = true;
        FindShown(chunk, x0, y0, w, h, cells);
    }

    /// The page a chunk is kept in and where in it, in pixels.
    (int page, Rectangle stored) Place(int cx, int cy)
    {
        int page = cy / perPage * pageColumns + cx / perPage;
        int x0 = cx * ChunkCells, y0 = cy * ChunkCells;
        int w = Math.Min(ChunkCells, width - x0), h = Math.Min(ChunkCells, height - y0);
        return (page, new Rectangle((int)(cx % perPage * ChunkCells * cellPixels), (int)(cy % perPage * ChunkCells * cellPixels), (int)(w * cellPixels), (int)(h * cellPixels)));
    }

    Texture2D PageTexture(int page)
    {
        int px = page % pageColumns * perPage * ChunkCells, py = page / pageColumns * perPage * ChunkCells;
        int w = Math.Min(perPage * ChunkCells, width - px), h = Math.Min(perPage * ChunkCells, height - py);
        return Gpu.Blank((int)(w * cellPixels), (int)(h * cellPixels));
    }

    /// The cells of a chunk a tile's picture may reach, its own or a neighbour's, as rectangles:
    /// each row's runs of such cells, a run stacked onto the one above where they line up.
    void FindShown(int chunk, int x0, int y0, int w, int h, Sprite?[] cells)
    {
        var rects = shown[chunk];
        rects.Clear();
        growing.Clear();
        for (int y = 0; y <= h; y++)
        {
            row.Clear();
            for (int x = 0, start = -1; y < h && x <= w; x++)
            {
                bool reached = x < w && Reached(x0 + x, y0 + y, cells);
                if (reached && start < 0) start = x;
                if (!reached && start >= 0)
                {
                    row.Add((start, x - start));
                    start = -1;
                }
            }
            // A rectangle grows down while a run below lines up with it; the others end.
            stacked.Clear();
            foreach (var r in growing)
                if (row.Remove((r.x, r.width))) stacked.Add(r with { height = r.height + 1 });
                else rects.Add(r);
            foreach (var (x, width) in row) stacked.Add((x, y, width, 1));
            (growing, stacked) = (stacked, growing);
        }
    }

    List<(int x, int y, int width, int height)> growing = new(), stacked = new();
    readonly List<(int x, int width)> row = new();

    /// A tile's picture may reach the cell: it holds a tile, or a neighbour within reach does.
    bool Reached(int x, int y, Sprite?[] cells)
    {
        for (int cy = Math.Max(0, y - reach); cy <= Math.Min(height - 1, y + reach); cy++)
            for (int cx = Math.Max(0, x - reach); cx <= Math.Min(width - 1, x + reach); cx++)
                if (cells[cy * width + cx] is not null) return true;
        return false;
    }

    /// A tile with its pivot on a cell centre, placed on whole pixels as the painter places it.
    void DrawTile(Sprite sprite, float centreX, float centreY)
    {
        float s = cellPixels / sprite.pixelsPerUnit;
        float ox = sprite.pivot.X * s, oy = sprite.pivot.Y * s;
        float px = MathF.Round(centreX - ox), py = MathF.Round(centreY - oy);
        var texture = Gpu.Texture(sprite);
        DrawCounts.Shape(texture.Id);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, sprite.width, sprite.height),
            new Rectangle(px, py, sprite.width * s, sprite.height * s), Vector2.Zero, 0, Color.White);
    }

    /// Draws the chunks in view; <paramref name="origin"/> is the world corner of cell (0, 0).
    public void Draw(WorldPainter painter, Vector2 origin, Vector4 tint)
    {
        var (lo, hi) = painter.viewBounds;
        painter.BeginPremultiplied();
        for (int cy = 0; cy < rows; cy++)
        {
            float top = origin.Y - cy * ChunkCells;
            int h = Math.Min(ChunkCells, height - cy * ChunkCells);
            if (top - h > hi.Y + 1 || top < lo.Y - 1) continue;
            for (int cx = 0; cx < columns; cx++)
            {
                float left = origin.X + cx * ChunkCells;
                int w = Math.Min(ChunkCells, width - cx * ChunkCells);
                if (left > hi.X + 1 || left + w < lo.X - 1) continue;
                if (!chunkBaked[cy * columns + cx]) continue;
                var (page, stored) = Place(cx, cy);
                foreach (var run in shown[cy * columns + cx])
                    painter.DrawBaked(pages[page]!.Value, stored, new Vector2(left, top), run, cellPixels, tint);
            }
        }
        painter.EndPremultiplied();
    }

    public void Dispose()
    {
        if (generation == Gpu.currentGeneration)
            foreach (var texture in pages)
                if (texture is { } t) Gpu.Unload(t);
        Array.Clear(pages);
        Array.Clear(chunkBaked);
    }
}
