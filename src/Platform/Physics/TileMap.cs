using System.Numerics;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Gancho.Platform.Physics;

/// A level's terrain written as rows of characters, top row first, with a legend. Cell (0, 0) is
/// the bottom-left one; cell (x, y) spans origin + (x..x+1, y..y+1) in the object's local units
/// (1 unit = 1 tile). '.' and ' ' are empty. Solid cells become the closed outlines of their
/// regions, so a box sliding along a floor or a wall meets no seam between tiles (as a sensor the
/// map uses merged rectangles instead, so being inside counts). Hazard cells become child objects
/// with a sensor box each, merged into rectangles, tagged and layered as the legend says.
/// The cells are read when the map is created; call Rebuild after changing rows or legend.
public sealed class TileMap : Collider, ITileGrid
{
    public string[] rows = Array.Empty<string>();
    public TileLegend[] legend = Array.Empty<TileLegend>();
    /// The bottom-left corner of cell (0, 0) in the object's local units.
    public Vector2 origin;
    /// Tint of the whole map, RGBA 0..1; the renderer draws with it.
    public Vector4 color = Vector4.One;

    char[,] cells = new char[0, 0];
    readonly Dictionary<char, TileLegend> byChar = new();
    readonly List<Vector2[]> loops = new();
    readonly List<SceneObject> hazardObjects = new();
    bool hasSolid;
    int solidMinX, solidMinY, solidMaxX, solidMaxY;

    public const char Empty = '.';

    public int width => cells.GetLength(0);
    public int height => cells.GetLength(1);

    /// The character of cell (x, y); '.' outside the map.
    public char this[int x, int y] => x >= 0 && y >= 0 && x < width && y < height ? cells[x, y] : Empty;

    public char CellAt(int x, int y) => this[x, y];

    /// The legend entry of a character; empty for empty cells and unknown characters.
    public TileLegend? LegendOf(char c) => byChar.TryGetValue(c, out var l) ? l : null;

    public TileLegend? LegendAt(int x, int y) => LegendOf(this[x, y]);

    public bool IsSolid(int x, int y) => LegendAt(x, y)?.kind == TileLegend.Solid;

    /// The world position of a cell's centre.
    public Vector2 CellCenter(int x, int y)
    {
        var p = obj.TransformPoint(new Vector3(origin + new Vector2(x + 0.5f, y + 0.5f), 0));
        return new Vector2(p.X, p.Y);
    }

    /// The cell holding a world point (it may lie outside the map).
    public (int x, int y) WorldToCell(Vector2 world)
    {
        var local = obj.InverseTransformPoint(new Vector3(world, 0));
        return ((int)MathF.Floor(local.X - origin.X), (int)MathF.Floor(local.Y - origin.Y));
    }

    // The renderer counts rows from the top, as they are written, and places the grid by the
    // top-left corner of its first row.
    char ITileGrid.CellAt(int x, int y) => this[x, height - 1 - y];

    Vector2 ITileGrid.origin
    {
        get
        {
            var p = obj.TransformPoint(new Vector3(origin + new Vector2(0, height), 0));
            return new Vector2(p.X, p.Y);
        }
    }

    Vector4 ITileGrid.color => color;

    string? ITileGrid.TileNameAt(int x, int y) => LegendAt(x, height - 1 - y) is { tile.Length: > 0 } l ? l.tile : null;

    int cellsVersion;
    int ITileGrid.version => cellsVersion;

    /// The outlines of the solid regions in the object's local units, as closed loops.
    public IReadOnlyList<Vector2[]> outlines => loops;

    /// The child objects carrying the hazard sensors.
    public IReadOnlyList<SceneObject> hazards => hazardObjects;

    public override Bounds bounds =>
        hasSolid
            ? Bounds.Around(obj, origin + new Vector2(solidMinX, solidMinY), origin + new Vector2(solidMaxX + 1, solidMaxY + 1))
            : Bounds.Around(obj, origin, origin);

    protected override void Created()
    {
        base.Created();
        Read();
        BuildHazards();
    }

    protected override void Enabled()
    {
        base.Enabled();
        foreach (var h in hazardObjects)
            if (h.GetComponent<BoxCollider>() is { } c) c.enabled = true;
    }

    protected override void Disabled()
    {
        base.Disabled();
        foreach (var h in hazardObjects)
            if (h.GetComponent<BoxCollider>() is { } c) c.enabled = false;
    }

    /// Reads rows and legend again and rebuilds the shapes and hazard sensors.
    public void Rebuild()
    {
        if (world is null) return;
        Read();
        BuildHazards();
        RebuildShapes();
    }

    void Read()
    {
        cellsVersion++;
        byChar.Clear();
        foreach (var entry in legend)
        {
            if (entry is null) continue;
            char c = entry.@char[0];
            if (c is Empty or ' ') { Runtime.ReportProblem($"{this}: legend: '{c}' stands for an empty cell and cannot be given a kind"); continue; }
            if (!byChar.TryAdd(c, entry)) Runtime.ReportProblem($"{this}: legend: '{c}' is given twice; the first one counts");
        }

        int h = rows.Length, w = rows.Length == 0 ? 0 : rows.Max(r => r?.Length ?? 0);
        cells = new char[w, h];
        var unknown = new HashSet<char>();
        for (int row = 0; row < h; row++)
        {
            var text = rows[row] ?? "";
            int y = h - 1 - row;
            for (int x = 0; x < w; x++)
            {
                char c = x < text.Length ? text[x] : Empty;
                if (c == ' ') c = Empty;
                if (c != Empty && !byChar.ContainsKey(c))
                {
                    if (unknown.Add(c)) Runtime.ReportProblem($"{this}: rows[{row}] column {x}: '{c}' is not in the legend; read as empty");
                    c = Empty;
                }
                cells[x, y] = c;
            }
        }

        loops.Clear();
        hasSolid = false;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (!IsSolid(x, y)) continue;
                if (!hasSolid) { solidMinX = solidMaxX = x; solidMinY = solidMaxY = y; hasSolid = true; }
                solidMinX = Math.Min(solidMinX, x); solidMaxX = Math.Max(solidMaxX, x);
                solidMinY = Math.Min(solidMinY, y); solidMaxY = Math.Max(solidMaxY, y);
            }
        foreach (var loop in TileGeometry.Outlines(w, h, IsSolid))
            loops.Add(loop.Select(p => origin + new Vector2(p.x, p.y)).ToArray());
    }

    void BuildHazards()
    {
        foreach (var old in hazardObjects)
        {
            old.SetActive(false);
            SceneObject.Destroy(old);
        }
        hazardObjects.Clear();

        var kinds = byChar.Values.Where(l => l.kind == TileLegend.Hazard).ToList();
        var rects = TileGeometry.Rectangles(width, height, (x, y) => LegendAt(x, y) is { kind: TileLegend.Hazard } l ? kinds.IndexOf(l) : -1);
        foreach (var (x, y, w, h, k) in rects)
        {
            var entry = kinds[k];
            var child = new SceneObject($"{entry.tag} {x},{y}") { tag = entry.tag, layer = obj.layer };
            if (entry.layer.Length > 0)
            {
                try { child.layer = Runtime.current.layers.IndexOf(entry.layer); }
                catch (FormatException e) { Runtime.ReportProblem($"{this}: legend '{entry.@char}': {e.Message}; the map's layer is used"); }
            }
            child.SetParent(obj, keepWorldPosition: false);
            child.localPosition = new Vector3(origin + new Vector2(x + w * 0.5f, y + h * 0.5f), 0);
            child.AddComponent(new BoxCollider { isTrigger = true, size = new Vector2(w, h), enabled = this.enabled });
            hazardObjects.Add(child);
        }
    }

    internal override void BuildFixtures(ABody body, Vector2 scale, List<Fixture> into)
    {
        if (scale.X == 0 || scale.Y == 0 || !float.IsFinite(scale.X) || !float.IsFinite(scale.Y))
            throw new ArgumentException($"the object's scale {scale} flattens the map");
        if (isTrigger)
        {
            // Sensors report overlap with their area, so the map's inside must be covered.
            foreach (var (x, y, w, h, _) in TileGeometry.Rectangles(width, height, (cx, cy) => IsSolid(cx, cy) ? 0 : -1))
            {
                var centre = (origin + new Vector2(x + w * 0.5f, y + h * 0.5f)) * scale;
                var size = Abs(new Vector2(w, h) * scale);
                into.Add(body.CreateRectangle(size.X, size.Y, 1, centre.ToAether()));
            }
            return;
        }
        foreach (var loop in loops)
        {
            var vertices = new Vertices(loop.Length);
            foreach (var p in loop) vertices.Add(new AVector2(p.X * scale.X, p.Y * scale.Y));
            into.Add(body.CreateLoopShape(vertices));
        }
    }
}
