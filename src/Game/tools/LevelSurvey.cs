using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// What a loaded level is made of, read from its live objects after the first frame: the solid
/// ground, the hazards, the pivots with the hook's reach, the spawn point and the exits. The
/// level map draws it and the level check judges it.
public sealed class LevelSurvey
{
    public sealed record PivotInfo(string path, Vector2 position, bool moving, Vector2 trackEnd);

    public readonly string scene;
    public readonly List<TileMap> solids = new();
    public readonly List<TileMap> hazardMaps = new();
    public readonly List<PivotInfo> pivots = new();
    public readonly List<Vector2> teleporters = new();
    public readonly List<Vector2> checkpoints = new();
    public readonly List<(Vector2 min, Vector2 max)> hazardBoxes = new();
    public Vector2? spawn;
    public float reach = 6;
    public bool blockCamera;
    /// The level is the boss's arena: the end of the fight opens its way out.
    public bool bossFight;
    /// The one screen the camera is pinned to (the boss framing), when it never moves.
    public (Vector2 min, Vector2 max)? pinnedView;
    public Vector2 cameraStart;
    public (Vector2 min, Vector2 max)? confiner;
    public Vector2 min, max;

    /// The character's box: its collider is 0.75 wide and 1 tall, centred on its position.
    public static readonly Vector2 CharacterSize = new(0.75f, 1f);

    LevelSurvey(string scene) => this.scene = scene;

    public static LevelSurvey Take()
    {
        var s = new LevelSurvey(SceneManager.activeScene.name);
        s.bossFight = SceneObject.FindFirst<Boss>() is not null;
        foreach (var map in SceneObject.FindAll<TileMap>(includeInactive: true))
        {
            if (map.obj.scene != SceneManager.activeScene) continue;
            bool solid = !map.isTrigger && map.legend.Any(l => l.kind == TileLegend.Solid) && map.GetComponent<FauxWall>() is null;
            if (solid) s.solids.Add(map);
            if (map.legend.Any(l => l.kind == TileLegend.Hazard)) s.hazardMaps.Add(map);
        }
        foreach (var c in SceneObject.FindAll<Collider>(includeInactive: true))
        {
            if (c.obj.scene != SceneManager.activeScene || c is TileMap) continue;
            if (c.obj.tag == "Teleporter") s.teleporters.Add(Flat(c.obj.position));
            else if (c.obj.tag == "Espinho" && c.isTrigger) s.hazardBoxes.Add((c.bounds.min, c.bounds.max));
        }
        foreach (var p in SceneObject.FindAll<MovablePivot>(includeInactive: true))
            s.pivots.Add(new PivotInfo(p.obj.path, Flat(p.obj.position), true, Flat(p.obj.position) + p.direction * p.distance));
        var pivotLayer = Runtime.current.physics.layers.IndexOf("Pivot");
        foreach (var c in SceneObject.FindAll<Collider>(includeInactive: true))
            if (c.obj.layer == pivotLayer && c.obj.GetComponent<MovablePivot>() is null && c.obj.scene == SceneManager.activeScene)
                s.pivots.Add(new PivotInfo(c.obj.path, Flat(c.obj.position), false, Flat(c.obj.position)));
        foreach (var cp in SceneObject.FindAll<Checkpoint>(includeInactive: true)) s.checkpoints.Add(Flat(cp.obj.position));
        var spawnPoint = SceneObject.FindAll<SpawnPoint>(includeInactive: true).FirstOrDefault(p => p.obj.scene == SceneManager.activeScene && p.GetComponent<Checkpoint>() is null);
        if (spawnPoint is not null) s.spawn = Flat(spawnPoint.obj.position) + new Vector2(0, 0.75f);
        if (Grapple2.instance is { } hook) s.reach = hook.alcance;
        if (SceneObject.FindFirst<CameraEmBlocos>() is { } blocks)
        {
            s.blockCamera = true;
            s.cameraStart = Flat(blocks.obj.position);
            if (blocks.batalha) s.pinnedView = (CameraEmBlocos.BattleCentre - ViewHalf, CameraEmBlocos.BattleCentre + ViewHalf);
        }
        if (SceneObject.FindFirst<CameraRig>() is { confiner: { } box }) s.confiner = (box.min, box.max);
        s.Measure();
        return s;
    }

    // The default 1024 × 512 window shows 32 × 16 units.
    static readonly Vector2 ViewHalf = new(16, 8);

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    void Measure()
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        // On a pinned screen a hazard map reaching below it (the arena's lava, deep enough to
        // rise) is never seen there; the level is its ground and its screen.
        foreach (var m in pinnedView is null ? solids.Concat(hazardMaps) : solids)
        {
            var b = m.bounds;
            min = Vector2.Min(min, b.min);
            max = Vector2.Max(max, b.max);
        }
        if (min.X > max.X) (min, max) = (Vector2.Zero, new Vector2(16, 16));
        if (confiner is { } c && pinnedView is null) { min = Vector2.Min(min, c.min); max = Vector2.Max(max, c.max); }
        if (pinnedView is { } v) { min = Vector2.Min(min, v.min); max = Vector2.Max(max, v.max); }
    }

    public bool SolidAt(Vector2 p)
    {
        foreach (var m in solids)
        {
            var (x, y) = m.WorldToCell(p);
            if (m.IsSolid(x, y)) return true;
        }
        return false;
    }

    public bool HazardAt(Vector2 p)
    {
        foreach (var m in hazardMaps)
        {
            var (x, y) = m.WorldToCell(p);
            if (m.LegendAt(x, y)?.kind == TileLegend.Hazard) return true;
        }
        foreach (var (lo, hi) in hazardBoxes)
            if (p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y) return true;
        return false;
    }

    /// True when the character's box centred there overlaps solid ground.
    public bool BoxBlocked(Vector2 centre)
    {
        var half = CharacterSize / 2 - new Vector2(0.02f);
        for (float x = -half.X; x <= half.X + 0.001f; x += half.X)
            for (float y = -half.Y; y <= half.Y + 0.001f; y += half.Y / 2)
                if (SolidAt(centre + new Vector2(x, y))) return true;
        return false;
    }

    /// True when no solid ground lies on the segment (sampled every quarter unit).
    public bool ClearLine(Vector2 a, Vector2 b)
    {
        float length = Vector2.Distance(a, b);
        int steps = Math.Max(1, (int)(length * 4));
        for (int i = 1; i < steps; i++)
            if (SolidAt(Vector2.Lerp(a, b, i / (float)steps))) return false;
        return true;
    }
}
