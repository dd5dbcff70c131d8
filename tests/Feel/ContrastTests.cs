/*
 * Measures whether skins and hazards can be told from the backdrop of each level, and fails with a
 * list of those that cannot. Read loads a level and collects its light and backdrop colours, and
 * Figures lists the sprites to test with whether each is lit or emissive. The main test lights
 * both sides, takes Share for every frame against every backdrop colour and keeps the worst
 * result. Colours stay unlit in Level and Figure; the ambient light is applied only in the main
 * test, so it must not be multiplied in earlier.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Gancho.Game;
using Gancho.Platform.Physics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Tests.Levels;
using Xunit;
using Xunit.Abstractions;

namespace Gancho.Tests.Feel;

/// Every skin and every hazard must read on every level's backdrop, measured from the sprite
/// sheets' own colours as the level shows them: multiplied by the camera's ambient light,
/// unless the figure is drawn after the light map (emissive). The measure is WCAG 2.1's
/// relative-luminance contrast with its threshold for graphical objects, 3:1: at least a third
/// of a figure's opaque pixels must reach it against each colour that covers a tenth or more of
/// the backdrop behind it (the sky colour, the backdrop tiles blended at their tint, and for
/// spikes the floor and wall tiles they sit on).
public sealed class ContrastTests(ITestOutputHelper output)
{
    const double MinRatio = 3.0;
    const double MinShare = 1 / 3.0;
    const double Covering = 0.1;

    /// <summary>
    /// Undoes the sRGB curve for one channel in 0..1, because luminance has to be summed from
    /// linear light.
    /// </summary>
    static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    static double Luminance(Vector3 c) => 0.2126 * Linear(c.X) + 0.7152 * Linear(c.Y) + 0.0722 * Linear(c.Z);

    /// <summary>
    /// The lighter colour always goes on top, so the order of the arguments doesn't matter. Results
    /// run from 1 for equal colours to 21 for black and white: 1.05 / 0.05.
    /// </summary>
    public static double Ratio(Vector3 a, Vector3 b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The colours of the pixels with alpha 128 or more, scaled to 0..1. The alpha itself is
    /// dropped, so a half-transparent pixel counts as a solid one.
    /// </summary>
    static List<Vector3> Opaque(Sprite s)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < s.width * s.height; i++)
            if (s.rgba[i * 4 + 3] >= 128) list.Add(new Vector3(s.rgba[i * 4], s.rgba[i * 4 + 1], s.rgba[i * 4 + 2]) / 255f);
        return list;
    }

    /// The colours that cover at least a tenth of a sprite's opaque pixels.
    static IEnumerable<Vector3> Dominant(Sprite s)
    {
        var px = Opaque(s);
        // Only exactly equal colours are grouped. With 200 opaque pixels a colour needs 20 of
        // them; a sprite with no opaque pixels gives no colours.
        return px.GroupBy(c => c).Where(g => g.Count() >= Covering * px.Count).Select(g => g.Key);
    }

    /// Share of a figure's pixels at 3:1 or more against one backdrop colour.
    public static double Share(IReadOnlyList<Vector3> figure, Vector3 backdrop) =>
        figure.Count == 0 ? 1 : figure.Count(c => Ratio(c, backdrop) >= MinRatio) / (double)figure.Count;

    /// <summary>
    /// One level's measurements. Colours in behind count against every figure, those in ground only
    /// against figures that sit on tiles.
    /// </summary>
    sealed record Level(string name, Vector3 ambient, List<Vector3> behind, List<Vector3> ground, bool playerEmissive, bool spikesEmissive);

    static Level Read(string name)
    {
        // Everything returned is plain values, so the result stays usable after this world is
        // disposed.
        using var world = new GameWorld();
        world.Load(name);
        world.Frames(2);
        var cam = Camera.main!;
        var bg = new Vector3(cam.backgroundColor.X, cam.backgroundColor.Y, cam.backgroundColor.Z);
        var ambient = new Vector3(cam.ambientLight.X, cam.ambientLight.Y, cam.ambientLight.Z);
        var behind = new List<Vector3> { bg };
        var ground = new List<Vector3>();
        bool spikesGlow = false;
        foreach (var b in Runtime.current.behaviours)
        {
            // One glow behaviour anywhere in the level marks all its spikes as emissive.
            if (b is HazardTileGlow) spikesGlow = true;
            // Goes on only with a renderer that has a tile sheet and a TileMap on the same object.
            if (b is not TileMapRenderer { tiles: { } sheet } r || r.obj.GetComponent<TileMap>() is not { } map) continue;
            var tint = map.color * r.color;
            foreach (var entry in map.legend)
            {
                // Spikes are measured as a figure, so they must not be part of their own backdrop.
                if (entry.tile is not { } tile || tile.StartsWith("spikes", StringComparison.Ordinal)) continue;
                if (TileMapRenderer.Pick(sheet, tile, true, true, true, true) is not { } sprite) continue;
                foreach (var c in Dominant(sprite))
                {
                    var shown = c * new Vector3(tint.X, tint.Y, tint.Z);
                    // The tint's alpha mixes the tile with the sky: at 0.25, three quarters of the
                    // sky colour remain. Decor counts only when sorted below 0, and solid tiles
                    // count as ground at any order; the rest is left out.
                    if (r.sortingOrder < 0 && entry.kind == TileLegend.Decor) behind.Add(Vector3.Lerp(bg, shown, tint.W));
                    else if (entry.kind == TileLegend.Solid) ground.Add(Vector3.Lerp(bg, shown, tint.W));
                }
            }
        }
        // Without a player, or without a SpriteRenderer on its "Sprite" child, the skins count as
        // lit.
        bool playerGlow = GameMaster.player?.obj.Find("Sprite")?.GetComponent<SpriteRenderer>() is { emissive: true };
        return new Level(name, ambient, behind, ground, playerGlow, spikesGlow);
    }

    /// <summary>
    /// Reads the template's JSON directly, so no projectile has to be spawned. One emissive
    /// SpriteRenderer at any depth of children is enough; absent components, fields or children
    /// count as not emissive.
    /// </summary>
    static bool TemplateEmissive(string template)
    {
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(GameSetup.DefaultDataRoot, template)));
        bool Walk(JsonNode? o) =>
            o is JsonObject obj && ((obj["components"] as JsonArray)?.Any(c => (string?)c?["type"] == "SpriteRenderer" && (bool?)c?["fields"]?["emissive"] == true) == true
                || (obj["children"] as JsonArray)?.Any(Walk) == true);
        return Walk(node);
    }

    /// <summary>
    /// A set of frames judged together: the worst frame decides for the whole figure.
    /// </summary>
    sealed record Figure(string name, List<Sprite> frames, bool emissive, bool onGround);

    static IEnumerable<Figure> Figures(Level level)
    {
        var skins = new List<SpriteSheet> { Assets.Load<SpriteSheet>("sprites/Player.txt") };
        // Skins are found by listing the directory, so a new sheet is tested without a change
        // here. Sorting keeps the report in the same order on each run.
        foreach (var file in Directory.GetFiles(Path.Combine(GameSetup.DefaultDataRoot, "sprites", "Characters"), "*.txt").Order())
            skins.Add(SpriteSheet.Resource("Characters/" + Path.GetFileNameWithoutExtension(file))!);
        // The name is the first sprite's, up to its first underscore. Each skin takes the emissive
        // flag of the level's player.
        foreach (var sheet in skins)
            yield return new Figure("skin " + sheet.sprites[0].name.Split('_')[0], sheet.sprites.ToList(), level.playerEmissive, false);
        var hazards = Assets.Load<SpriteSheet>("sprites/Hazards.txt");
        var tiles = Assets.Load<SpriteSheet>("sprites/Tiles.txt");
        // Picks frames by name prefix; the projectiles leave out those with "_exp" in the name.
        List<Sprite> Frames(SpriteSheet s, string prefix, string? not = null) =>
            s.sprites.Where(f => f.name.StartsWith(prefix, StringComparison.Ordinal) && (not is null || !f.name.Contains(not))).ToList();
        yield return new Figure("fireball", Frames(hazards, "foguinho", "_exp"), TemplateEmissive("templates/Foguinho.json"), false);
        yield return new Figure("dark projectile", Frames(hazards, "dark_projectile", "_exp"), TemplateEmissive("templates/DarkProjectile.json"), false);
        yield return new Figure("spikes", Frames(tiles, "spikes"), level.spikesEmissive, true);
    }

    [Fact]
    public void EverySkinAndHazardStandsOutOnEveryLevelsBackdrop()
    {
        // Failures are gathered and asserted once at the end, so a single run names every figure
        // that falls short.
        var failures = new List<string>();
        foreach (var row in LevelReplayTests.Levels())
        {
            var level = Read(row);
            foreach (var figure in Figures(level))
            {
                var backdrop = figure.onGround ? level.behind.Concat(level.ground) : level.behind;
                // Starts at a full share, so where stays empty if every pixel passes on every
                // colour.
                double worst = 1;
                string where = "";
                foreach (var frame in figure.frames)
                {
                    // An emissive figure keeps its own colours, while the backdrop below is always
                    // darkened by the ambient light. The same sprite can therefore pass in one
                    // level and fail in another.
                    var px = Opaque(frame).Select(c => figure.emissive ? c : c * level.ambient).ToList();
                    foreach (var b in backdrop)
                    {
                        // The share is taken for each backdrop colour alone, so a good result on
                        // one can't make up for a poor one on another.
                        double share = Share(px, b * level.ambient);
                        if (share < worst) (worst, where) = (share, $"{frame.name} on {Hex(b * level.ambient)}");
                    }
                }
                // Written for passing figures too, which shows how near each is to the limit.
                output.WriteLine($"{level.name,-7} {figure.name,-16} {(figure.emissive ? "emissive" : "lit"),-8} worst {worst:P0} at 3:1 ({where})");
                if (worst < MinShare) failures.Add($"{level.name}: {figure.name} has only {worst:P0} of its pixels at 3:1 ({where})");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#1B1E33", "#1B1E33", 1.0)]
    [InlineData("#767676", "#FFFFFF", 4.54)]   // the well-known grey at the 4.5:1 text limit
    public void ContrastIsWcagRelativeLuminance(string a, string b, double expected)
    {
        static Vector3 C(string h) { var v = Colour.Parse(h); return new Vector3(v.X, v.Y, v.Z); }
        // Compared to two decimal places, since the expected 4.54 is itself rounded.
        Assert.Equal(expected, Ratio(C(a), C(b)), 2);
    }

    /// <summary>
    /// Used only in messages. Channels are rounded, not cut off: 0.5 * 255 = 127.5 becomes 128,
    /// written 80.
    /// </summary>
    static string Hex(Vector3 c) => $"#{(int)MathF.Round(c.X * 255):X2}{(int)MathF.Round(c.Y * 255):X2}{(int)MathF.Round(c.Z * 255):X2}";
}
