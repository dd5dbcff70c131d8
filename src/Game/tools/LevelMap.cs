/*
 * Renders a level into an RGBA byte buffer and saves it as a PNG, with the static Draw as the way
 * in. Draw runs the scene for one frame, takes a LevelSurvey, sizes the buffer from it and hands
 * the pivots found by LevelCheck.Unreachable to Paint. Paint works from back to front, because
 * every shape ends in Blend, which mixes its colour over what pixels already holds. Shapes are
 * given in world units with Y up, and ToPixel turns them into pixels with Y down. Draw swaps the
 * global Settings.store while it runs, so it should not overlap other users of that store.
 */
using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// Draws a whole level into one picture at the game's 16 pixels per unit: its tiles and sprites
/// as they look after the first frame, then a designer's overlay — the screens of a block camera
/// (or the follow camera's box), every pivot's hook reach, moving pivots' tracks, the spawn,
/// the checkpoints and the exits. Pivots the level check finds out of reach are ringed red.
public sealed class LevelMap
{
    const int Ppu = 16;
    readonly LevelSurvey level;
    readonly int width, height;
    readonly byte[] pixels;
    readonly Vector2 topLeft;

    LevelMap(LevelSurvey level)
    {
        this.level = level;
        // One unit of margin on each side keeps outlines on the level's edge inside the picture. A
        // level of 32 by 16 units gives (32 + 2) * 16 = 544 by (16 + 2) * 16 = 288 pixels.
        var lo = level.min - new Vector2(1);
        var hi = level.max + new Vector2(1);
        topLeft = new Vector2(lo.X, hi.Y);
        width = (int)MathF.Ceiling((hi.X - lo.X) * Ppu);
        height = (int)MathF.Ceiling((hi.Y - lo.Y) * Ppu);
        pixels = new byte[width * height * 4];
    }

    /// Loads the level headless, runs its first frame and writes the map; returns the level
    /// check's findings so the caller can show them.
    public static List<string> Draw(string sceneName, string file, string dataRoot)
    {
        var scratch = Directory.CreateTempSubdirectory("gancho-map-").FullName;
        var previous = Settings.isOpen ? Settings.store : null;
        // What the scene saves through Settings while being drawn goes to the temporary folder,
        // not to the store that was in use before.
        var store = Settings.store = SettingsStore.Open(scratch);
        var runtime = GameSetup.StartRuntime(dataRoot);
        try
        {
            int index = runtime.sceneList.IndexOf(sceneName);
            if (index < 0) throw new ArgumentException($"no scene named \"{sceneName}\" in scenes/list.json");
            runtime.LoadNow(index);
            // The survey and Paint both read live objects, so the scene's behaviours need this
            // frame to set themselves up first.
            runtime.RunFrame(1 / 60f);
            var survey = LevelSurvey.Take();
            var map = new LevelMap(survey);
            var unreachable = LevelCheck.Unreachable(survey);
            map.Paint(unreachable);
            // Written before the check runs, so a level with problems still gets its map.
            PngFile.Write(file, map.width, map.height, map.pixels);
            var problems = LevelCheck.Problems(survey, dataRoot);
            problems.AddRange(runtime.loadProblems);
            return problems;
        }
        finally
        {
            // Shutdown precedes the wait and the wait precedes the delete, because a save still
            // running would write into a folder being removed. An unknown scene name passes
            // through here too.
            runtime.Shutdown();
            // A death or a load start may still be saving into the scratch folder.
            store.WaitForSaves();
            if (previous is not null) Settings.store = previous;
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
    }

    void Paint(List<LevelSurvey.PivotInfo> unreachable)
    {
        Fill(new Vector4(0.08f, 0.09f, 0.16f, 1));
        // OrderBy is stable: drawables with equal sortingOrder keep the order FindAll gave them,
        // and later ones cover earlier ones.
        var drawables = SceneObject.FindAll<WorldDrawable>()
            .Where(d => d.obj.scene == SceneManager.activeScene && d.isActiveAndEnabled)
            .OrderBy(d => d.sortingOrder)
            .ToList();
        foreach (var d in drawables)
        {
            if (d is TileMapRenderer tiles) Tiles(tiles, ClippedToView(tiles));
            else if (d is SpriteRenderer { sprite: { } s } sr && !sr.obj.path.StartsWith("Player", StringComparison.Ordinal))
                Sprite(s, Flat(sr.obj.position), sr.flipX, sr.color);
        }
        Screens();
        LavaReach();
        foreach (var p in level.pivots)
        {
            // PivotInfo is a record, so Contains compares path, positions and the moving flag by
            // value.
            bool lost = unreachable.Contains(p);
            Circle(p.position, level.reach, lost ? new Vector4(1, 0.2f, 0.2f, 0.9f) : new Vector4(0.6f, 0.75f, 1, 0.55f), dashed: !lost);
            Circle(p.position, 0.45f, new Vector4(0.9f, 0.95f, 1, 1), dashed: false);
            if (p.moving) Line(p.position, p.trackEnd, new Vector4(1, 0.62f, 0.24f, 0.9f));
        }
        if (level.spawn is { } spawn)
        {
            Box(spawn, LevelSurvey.CharacterSize, new Vector4(0.3f, 1, 0.45f, 1));
            Line(spawn + new Vector2(0, 0.8f), spawn + new Vector2(0.8f, 0.8f), new Vector4(0.3f, 1, 0.45f, 1));
        }
        // The survey has already raised spawn by 0.75 but keeps checkpoints at their objects' own
        // positions, so the same lift is added here.
        foreach (var c in level.checkpoints) Box(c + new Vector2(0, 0.75f), LevelSurvey.CharacterSize, new Vector4(1, 0.85f, 0.3f, 1));
        foreach (var t in level.teleporters) Box(t, new Vector2(1.2f, 2.2f), new Vector4(0.42f, 0.9f, 1, 1));
    }

    void Screens()
    {
        var grid = new Vector4(1, 1, 1, 0.18f);
        if (level.pinnedView is { } view) Box((view.min + view.max) / 2, view.max - view.min, new Vector4(1, 1, 1, 0.45f));
        else if (level.blockCamera)
        {
            // Lines fall 8 units either side of the camera's start and every 16 from there. Each
            // loop begins at the last line at or before the level's edge: with the camera at 0 and
            // min.X at -20, x0 is -8, 12 / 16 rounds up to 1, and the first line is at -24. Blend
            // drops whatever lies outside the picture.
            float x0 = level.cameraStart.X - 8, y0 = level.cameraStart.Y - 8;
            for (float x = x0 - 16 * MathF.Ceiling((x0 - level.min.X) / 16); x <= level.max.X + 1; x += 16)
                Line(new Vector2(x, level.min.Y - 1), new Vector2(x, level.max.Y + 1), grid);
            for (float y = y0 - 16 * MathF.Ceiling((y0 - level.min.Y) / 16); y <= level.max.Y + 1; y += 16)
                Line(new Vector2(level.min.X - 1, y), new Vector2(level.max.X + 1, y), grid);
        }
        else if (level.confiner is { } c) Box((c.min + c.max) / 2, c.max - c.min, grid);
    }

    // A hazard map on the pinned screen is drawn only where that screen shows it: the arena's
    // lava runs deep below the floor so that it can rise.
    (Vector2 min, Vector2 max)? ClippedToView(TileMapRenderer renderer) =>
        level.pinnedView is { } view && renderer.GetComponent<TileMap>() is { } map && level.hazardMaps.Contains(map) ? view : null;

    // Two hits raise the boss's lava a unit each: a dashed line marks the highest it comes.
    const float LavaRise = 2;

    void LavaReach()
    {
        foreach (var boss in SceneObject.FindAll<Boss>())
        {
            if (boss.lava.Live() is not { } lava) continue;
            foreach (var map in level.hazardMaps.Where(m => Below(m.obj, lava)))
                for (int x = 0; x < map.width; x++)
                {
                    // The highest row index holding a hazard in this column, or -1 when there is
                    // none.
                    int top = Enumerable.Range(0, map.height).LastOrDefault(y => map.LegendAt(x, y)?.kind == TileLegend.Hazard, -1);
                    if (top < 0) continue;
                    var c = map.CellCenter(x, top) + new Vector2(0, 0.5f + LavaRise);
                    // Each dash covers 0.75 units of its column, and the quarter left over forms
                    // the gap.
                    Line(c - new Vector2(0.5f, 0), c + new Vector2(0.25f, 0), new Vector4(1, 0.55f, 0.2f, 0.9f));
                }
        }
    }

    /// <summary>
    /// Walks up the parents and counts root itself as a match.
    /// </summary>
    static bool Below(SceneObject? o, SceneObject root)
    {
        for (; o is not null; o = o.parent)
            if (o == root) return true;
        return false;
    }

    void Tiles(TileMapRenderer renderer, (Vector2 min, Vector2 max)? clip = null)
    {
        if (renderer.tiles is not { } sheet || renderer.GetComponent<ITileGrid>() is not { } g) return;
        var tint = g.color * renderer.color * (renderer.material?.color ?? Vector4.One);
        if (tint.W <= 0) return;
        for (int y = 0; y < g.height; y++)
            for (int x = 0; x < g.width; x++)
            {
                if (g.TileNameAt(x, y) is not { } tile) continue;
                var at = new Vector2(g.origin.X + x + 0.5f, g.origin.Y - y - 0.5f);
                // Judged by the tile's centre, so a tile is drawn whole or not at all.
                if (clip is { } v && (at.X < v.min.X || at.X > v.max.X || at.Y < v.min.Y || at.Y > v.max.Y)) continue;
                // Neighbours beyond the grid count as the same tile, so Pick sees no border along
                // the grid's outer edge.
                bool Same(int cx, int cy) => cx < 0 || cy < 0 || cx >= g.width || cy >= g.height || g.TileNameAt(cx, cy) == tile;
                if (TileMapRenderer.Pick(sheet, tile, Same(x, y - 1), Same(x, y + 1), Same(x - 1, y), Same(x + 1, y)) is { } sprite)
                    Sprite(sprite, at, false, tint);
            }
    }

    void Sprite(Sprite s, Vector2 at, bool flipX, Vector4 tint)
    {
        float scale = Ppu / s.pixelsPerUnit;
        var p = ToPixel(at);
        // The pivot is in sprite pixels from the top left, and flipping mirrors it: with width 16,
        // pivot 4 and scale 2, the left edge lies 8 pixels left of the position, or 24 when
        // flipped.
        int left = (int)MathF.Round(p.X - (flipX ? s.width - s.pivot.X : s.pivot.X) * scale);
        int top = (int)MathF.Round(p.Y - s.pivot.Y * scale);
        int w = (int)(s.width * scale), h = (int)(s.height * scale);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Nearest-pixel sampling: at scale 2, output column 5 reads source column 2, or 13
                // in a flipped sprite 16 wide.
                int sx = (int)(x / scale), sy = (int)(y / scale);
                if (flipX) sx = s.width - 1 - sx;
                int i = (sy * s.width + sx) * 4;
                var c = new Vector4(s.rgba[i], s.rgba[i + 1], s.rgba[i + 2], s.rgba[i + 3]) / 255f * tint;
                Blend(left + x, top + y, c);
            }
    }

    void Fill(Vector4 c)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) Blend(x, y, c);
    }

    void Line(Vector2 a, Vector2 b, Vector4 c)
    {
        var pa = ToPixel(a);
        var pb = ToPixel(b);
        // About one sample per pixel of length; the minimum of 1 avoids dividing by zero when both
        // ends coincide.
        int steps = (int)MathF.Max(1, Vector2.Distance(pa, pb));
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(pa, pb, i / (float)steps);
            Blend((int)p.X, (int)p.Y, c);
        }
    }

    void Box(Vector2 centre, Vector2 size, Vector4 c)
    {
        var h = size / 2;
        Line(centre + new Vector2(-h.X, -h.Y), centre + new Vector2(h.X, -h.Y), c);
        Line(centre + new Vector2(h.X, -h.Y), centre + new Vector2(h.X, h.Y), c);
        Line(centre + new Vector2(h.X, h.Y), centre + new Vector2(-h.X, h.Y), c);
        Line(centre + new Vector2(-h.X, h.Y), centre + new Vector2(-h.X, -h.Y), c);
    }

    void Circle(Vector2 centre, float radius, Vector4 c, bool dashed)
    {
        // One step per pixel of circumference, about 603 for a radius of 6, and at least 24.
        // Dashes alternate six steps drawn with six skipped.
        int steps = (int)MathF.Max(24, radius * Ppu * 2 * MathF.PI);
        for (int i = 0; i < steps; i++)
        {
            if (dashed && i / 6 % 2 == 1) continue;
            float a = i * 2 * MathF.PI / steps;
            var p = ToPixel(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            Blend((int)p.X, (int)p.Y, c);
        }
    }

    Vector2 ToPixel(Vector2 world) => new((world.X - topLeft.X) * Ppu, (topLeft.Y - world.Y) * Ppu);

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Mixes a colour over the pixel by its alpha: white at 0.5 over 100 gives 177. Callers rely on
    /// the bounds test here instead of clipping their shapes. Stored alpha is set to 255, so the
    /// picture stays opaque.
    /// </summary>
    void Blend(int x, int y, Vector4 c)
    {
        if (x < 0 || y < 0 || x >= width || y >= height || c.W <= 0) return;
        int i = (y * width + x) * 4;
        float a = Math.Clamp(c.W, 0, 1);
        pixels[i] = (byte)(pixels[i] + (Math.Clamp(c.X, 0, 1) * 255 - pixels[i]) * a);
        pixels[i + 1] = (byte)(pixels[i + 1] + (Math.Clamp(c.Y, 0, 1) * 255 - pixels[i + 1]) * a);
        pixels[i + 2] = (byte)(pixels[i + 2] + (Math.Clamp(c.Z, 0, 1) * 255 - pixels[i + 2]) * a);
        pixels[i + 3] = 255;
    }
}
