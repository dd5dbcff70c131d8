using System.Numerics;

namespace Gancho.Game;

/// The faults that make a level impossible to leave, found from its survey: no teleporter, a
/// spawn point inside a wall or over nothing, a pivot that no hook can reach, a missing proof.
public static class LevelCheck
{
    // A full jump lifts the character's centre 3.5 units and carries it a few units sideways.
    const float JumpHeight = 3.5f, JumpSide = 2f;

    public static List<string> Problems(LevelSurvey level, string dataRoot)
    {
        var problems = new List<string>();
        string name = level.scene;
        if (level.teleporters.Count == 0) problems.Add($"{name}: no teleporter (no object tagged \"Teleporter\"); the level cannot be left");
        if (level.spawn is not { } spawn) problems.Add($"{name}: no spawn point");
        else
        {
            if (level.BoxBlocked(spawn)) problems.Add($"{name}: the spawn point puts the character inside a wall at ({spawn.X:F2}, {spawn.Y:F2})");
            else if (!GroundBelow(level, spawn)) problems.Add($"{name}: the spawn point at ({spawn.X:F2}, {spawn.Y:F2}) has no ground below it");
            if (level.HazardAt(spawn) || level.HazardAt(spawn - new Vector2(0, 0.6f))) problems.Add($"{name}: the spawn point is on a hazard");
        }
        foreach (var p in Unreachable(level))
            problems.Add($"{name}: the pivot {p.path} at ({p.position.X:F2}, {p.position.Y:F2}) is out of every reach: no place within {level.reach} units, in sight, where the character can be");
        foreach (var x in OpenPits(level))
            problems.Add($"{name}: the pit at x {x:F1} lets the character fall out of the level with nothing to kill it for about 2 s; put a PitFloor just below it or spikes at its bottom");
        foreach (var p in UnderThePad(level))
            problems.Add($"{name}: the hazard at ({p.X:F1}, {p.Y:F1}) is where the on-screen pad covers the bottom of the screen");
        if (!File.Exists(Path.Combine(dataRoot, "replays", name + ".replay")))
            problems.Add($"{name}: no replay in data/replays/{name}.replay proves the level can be finished");
        return problems;
    }

    /// Columns open at the bottom of the level's ground with no hazard within a few units below.
    public static List<float> OpenPits(LevelSurvey level)
    {
        var pits = new List<float>();
        if (level.solids.Count == 0) return pits;
        float bottom = level.solids.Min(m => m.bounds.min.Y), left = level.solids.Min(m => m.bounds.min.X), right = level.solids.Max(m => m.bounds.max.X);
        float? start = null;
        for (float x = left + 0.5f; x < right + 0.5f; x += 1f)
        {
            bool open = x < right && !level.SolidAt(new Vector2(x, bottom + 0.5f)) && !Caught(level, new Vector2(x, bottom + 0.5f));
            if (open) start ??= x;
            else if (start is { } s) { pits.Add((s + x - 1) / 2); start = null; }
        }
        return pits;
    }

    static bool Caught(LevelSurvey level, Vector2 p)
    {
        for (float down = 0; down <= 3; down += 0.5f)
            if (level.HazardAt(p - new Vector2(0, down))) return true;
        return false;
    }

    // The pad's buttons in the default 1024 × 512 window with a 16-unit-tall view: from 0.6 to
    // 6.1 units in from either side and up to 3.1 units from the bottom.
    const float PadInner = 0.6f, PadOuter = 6.15f, PadTop = 3.15f;

    // How near a hazard the character is when it matters that the hazard can be seen.
    const float Near = 4f;

    /// Hazard tiles the pad would hide while the character is near them: in a bottom corner of
    /// the block camera's screen seen from within a few units of the hazard (of the one screen,
    /// when the camera is pinned), or along the bottom of the follow camera's box, where the
    /// view stops and its corners pass over everything.
    public static List<Vector2> UnderThePad(LevelSurvey level)
    {
        var found = new List<Vector2>();
        foreach (var map in level.hazardMaps)
            for (int y = 0; y < map.height; y++)
                for (int x = 0; x < map.width; x++)
                {
                    if (map.LegendAt(x, y)?.kind != Platform.Physics.TileLegend.Hazard) continue;
                    var c = map.CellCenter(x, y);
                    if (level.SolidAt(c)) continue; // buried in rock, it cannot be met there
                    if (level.pinnedView is { } view)
                    {
                        if (c.Y >= view.min.Y && Corner(c, view.min, view.max)) found.Add(c);
                    }
                    else if (level.blockCamera)
                    {
                        // Screens step 16 units; the view is 32 wide and 16 tall around the camera.
                        var start = level.cameraStart;
                        float bottom = start.Y - 8 + MathF.Floor((c.Y - (start.Y - 8)) / 16) * 16;
                        foreach (float from in new[] { c.X - Near, c.X + Near })
                        {
                            float centre = start.X + MathF.Round((from - start.X) / 16) * 16;
                            if (Corner(c, new Vector2(centre - 16, bottom), new Vector2(centre + 16, bottom + 16))) { found.Add(c); break; }
                        }
                    }
                    // The follow camera sweeps its corners over the whole bottom of its box.
                    else if (level.confiner is { } box && c.Y >= box.min.Y && c.Y - box.min.Y < PadTop) found.Add(c);
                }
        return found;
    }

    static bool Corner(Vector2 c, Vector2 lo, Vector2 hi)
    {
        float fromBottom = c.Y - lo.Y, fromLeft = c.X - lo.X, fromRight = hi.X - c.X;
        return fromBottom < PadTop && (fromLeft > PadInner - 0.5f && fromLeft < PadOuter || fromRight > PadInner - 0.5f && fromRight < PadOuter);
    }

    static bool GroundBelow(LevelSurvey level, Vector2 p)
    {
        for (float y = p.Y; y > level.min.Y - 1; y -= 0.25f)
        {
            if (level.SolidAt(new Vector2(p.X, y))) return true;
            if (level.HazardAt(new Vector2(p.X, y))) return false;
        }
        return false;
    }

    /// The pivots no hook can reach. The character can be anywhere a jump lifts it from solid
    /// ground, and anywhere a rope from a reachable pivot swings it; a pivot counts as reached
    /// when one such place lies within the hook's reach with nothing solid between.
    // The hook's search overlaps the pivot's collider, which reaches this far past its centre.
    const float PivotRadius = 0.3f;

    public static List<LevelSurvey.PivotInfo> Unreachable(LevelSurvey level)
    {
        var places = new List<Vector2>();
        for (float x = level.min.X + 0.5f; x < level.max.X; x += 1f)
            for (float y = level.min.Y + 0.5f; y < level.max.Y; y += 1f)
            {
                var p = new Vector2(x, y);
                if (!level.SolidAt(p) || level.SolidAt(p + Vector2.UnitY)) continue;
                for (float side = -JumpSide; side <= JumpSide; side += 1f)
                    for (float up = 1f; up <= 1f + JumpHeight; up += 0.5f)
                    {
                        var q = p + new Vector2(side, up);
                        if (level.SolidAt(q)) break;
                        places.Add(q);
                    }
            }
        foreach (var pivot in level.pivots)
            if (pivot.moving)
            {
                places.Add(pivot.position + Vector2.UnitY);
                places.Add(pivot.trackEnd + Vector2.UnitY);
            }

        var open = level.pivots.ToList();
        bool grew = true;
        while (grew && open.Count > 0)
        {
            grew = false;
            for (int i = open.Count - 1; i >= 0; i--)
            {
                var pivot = open[i];
                if (!places.Any(p => Vector2.Distance(p, pivot.position) <= level.reach + PivotRadius && level.ClearLine(p, pivot.position))) continue;
                open.RemoveAt(i);
                grew = true;
                // The rope swings the character on a circle below and beside the pivot.
                for (int a = 180; a <= 360; a += 15)
                {
                    var rad = a * MathF.PI / 180;
                    var q = pivot.position + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * level.reach;
                    if (level.ClearLine(pivot.position, q)) places.Add(q);
                }
            }
        }
        return open;
    }
}
