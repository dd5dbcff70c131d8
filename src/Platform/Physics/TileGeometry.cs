namespace Gancho.Platform.Physics;

/// Turns a grid of cells into few shapes: the outlines of solid regions as closed loops (a
/// running character never meets a seam between cells), and greedy-merged rectangles.
/// Cell (x, y) spans x..x+1, y..y+1; y grows upwards.
internal static class TileGeometry
{
    /// One closed loop of corner points per boundary (outer edges and holes), without points in
    /// the middle of straight runs. Cells touching only at a corner make separate loops.
    public static List<List<(int x, int y)>> Outlines(int width, int height, Func<int, int, bool> solid)
    {
        bool S(int x, int y) => x >= 0 && y >= 0 && x < width && y < height && solid(x, y);

        // Boundary edges, each with the solid cell on its left.
        var edges = new List<(int sx, int sy, int ex, int ey)>();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                if (!S(x, y)) continue;
                if (!S(x, y - 1)) edges.Add((x, y, x + 1, y));
                if (!S(x + 1, y)) edges.Add((x + 1, y, x + 1, y + 1));
                if (!S(x, y + 1)) edges.Add((x + 1, y + 1, x, y + 1));
                if (!S(x - 1, y)) edges.Add((x, y + 1, x, y));
            }

        // At most two edges leave a corner (two cells touching diagonally).
        var leaving = new Dictionary<(int, int), (int first, int second)>();
        for (int i = 0; i < edges.Count; i++)
        {
            var start = (edges[i].sx, edges[i].sy);
            leaving[start] = leaving.TryGetValue(start, out var l) ? (l.first, i) : (i, -1);
        }

        int Next(int i)
        {
            var e = edges[i];
            var (first, second) = leaving[(e.ex, e.ey)];
            if (second < 0) return first;
            // Turn left where two cells meet at a corner: the loop keeps to its own cell.
            int dx = e.ex - e.sx, dy = e.ey - e.sy;
            var f = edges[first];
            return f.ex - f.sx == -dy && f.ey - f.sy == dx ? first : second;
        }

        var used = new bool[edges.Count];
        var loops = new List<List<(int x, int y)>>();
        for (int start = 0; start < edges.Count; start++)
        {
            if (used[start]) continue;
            var corners = new List<(int x, int y)>();
            for (int i = start; !used[i]; i = Next(i))
            {
                used[i] = true;
                corners.Add((edges[i].sx, edges[i].sy));
            }
            loops.Add(Straighten(corners));
        }
        return loops;
    }

    static List<(int x, int y)> Straighten(List<(int x, int y)> loop)
    {
        var result = new List<(int x, int y)>();
        int n = loop.Count;
        for (int i = 0; i < n; i++)
        {
            var prev = loop[(i + n - 1) % n];
            var here = loop[i];
            var next = loop[(i + 1) % n];
            bool straight = Math.Sign(here.x - prev.x) == Math.Sign(next.x - here.x)
                && Math.Sign(here.y - prev.y) == Math.Sign(next.y - here.y);
            if (!straight) result.Add(here);
        }
        return result;
    }

    /// Rectangles covering every cell with a kind ≥ 0, each of one kind, grown right then up.
    public static List<(int x, int y, int w, int h, int kind)> Rectangles(int width, int height, Func<int, int, int> kindOf)
    {
        var done = new bool[width, height];
        var rects = new List<(int x, int y, int w, int h, int kind)>();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int k = kindOf(x, y);
                if (k < 0 || done[x, y]) continue;
                int x2 = x;
                while (x2 + 1 < width && !done[x2 + 1, y] && kindOf(x2 + 1, y) == k) x2++;
                int y2 = y;
                while (y2 + 1 < height && RowMatches(x, x2, y2 + 1)) y2++;
                for (int yy = y; yy <= y2; yy++)
                    for (int xx = x; xx <= x2; xx++) done[xx, yy] = true;
                rects.Add((x, y, x2 - x + 1, y2 - y + 1, k));

                bool RowMatches(int from, int to, int row)
                {
                    for (int xx = from; xx <= to; xx++)
                        if (done[xx, row] || kindOf(xx, row) != k) return false;
                    return true;
                }
            }
        return rects;
    }
}
