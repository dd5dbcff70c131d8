/*
 * Surveys levels in a running GameWorld and passes the survey to LevelCheck, first for each level
 * as it stands and then for Fase1 with one fault put in at a time. Other tests read the level JSON
 * directly, to find blocks that two levels share and to compare placed tips with the table in
 * levels.md. The last one draws each level to an image and checks its size and the spawn marker's
 * pixel. LevelNames decides which scenes count as levels for all of these.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gancho.Game;
using Gancho.Platform.Scenes;
using Raylib_cs;
using Xunit;

namespace Gancho.Tests.Content;

/// Checks over the levels as a designer makes them: each can be left, none copies another's
/// blocks instead of using a template, and each can be drawn as a map.
public sealed class LevelContentTests
{
    static string DataRoot => Folders.DataRoot;

    /// <summary>
    /// A listed scene is a level when GameMaster.LevelNumber gives its name a number, so menus and
    /// other scenes drop out without a list of exceptions.
    /// </summary>
    static IEnumerable<string> LevelNames() =>
        SceneList.Load(DataRoot).paths.Select(SceneList.NameOf).Where(n => GameMaster.LevelNumber(n) is not null);

    public static TheoryData<string> Levels() => new(LevelNames());

    /// <summary>
    /// Take has no argument and reads the world that is running, so the level must be loaded and
    /// have run a frame first.
    /// </summary>
    static LevelSurvey Survey(GameWorld world, string level)
    {
        world.Load(level);
        world.Frames(1);
        return LevelSurvey.Take();
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelCanBeLeft(string level)
    {
        using var world = new GameWorld();
        Assert.Empty(LevelCheck.Problems(Survey(world, level), DataRoot));
    }

    /// <summary>
    /// Each row pairs a fault, which must match a case of the switch below word for word, with a
    /// piece of the message that it must cause.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "no teleporter", "no teleporter" },
        { "spawn in a wall", "inside a wall" },
        { "spawn over a pit", "no ground below" },
        { "pivot in the rock", "out of every reach" },
        { "pivot in the sky", "out of every reach" },
        { "pit with no floor", "the pit at x 23.0 lets the character fall out of the level" },
        { "spikes under the pad", "the on-screen pad covers the bottom of the screen" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void TheLevelCheckNamesWhatKeepsALevelFromBeingLeft(string fault, string expected)
    {
        using var world = new GameWorld();
        world.Load("Fase1");
        var spawn = GameMaster.spawnPoint!;
        // There is no default case: a row whose fault has no case leaves the level as it was and
        // then fails for want of the expected message.
        switch (fault)
        {
            case "no teleporter": SceneObject.FindByName("Teleporter")!.tag = "Untagged"; break;
            case "spawn in a wall": spawn.obj.position = new Vector3(2.5f, 1.5f, 0); break;
            case "spawn over a pit": spawn.obj.position = new Vector3(22.5f, 6f, 0); break;
            case "pivot in the rock": Pivot(new Vector2(10.5f, -10f)); break;
            case "pivot in the sky": Pivot(new Vector2(30f, 28f)); break;
            // The floor keeps x 23 and only drops to y -10, which is why the expected message
            // names the pit at x 23.0.
            case "pit with no floor": SceneObject.FindByName("PitFloor")!.position = new Vector3(23, -10, 0); break;
            case "spikes under the pad": SceneObject.FindByName("CameraBounds")!.position += new Vector3(0, 1, 0); break;
        }
        // Lets the changed scene run a frame before it is surveyed, as Survey does after loading.
        world.Frames(1);

        var problems = LevelCheck.Problems(LevelSurvey.Take(), DataRoot);

        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
        // Each fault must cause its own kind of problem and no other. Assert.All passes on an
        // empty list, so the Contains before it is needed too.
        Assert.All(problems, p => Assert.Contains(expected, p));
    }

    static void Pivot(Vector2 at) =>
        SceneObject.Instantiate(Template.Load("templates/Pivot.json"), new Vector3(at, 0));

    [Fact]
    public void ALevelWithoutItsReplayFailsTheCheck()
    {
        using var world = new GameWorld();
        // The level itself comes from the normal data; only the folder handed to LevelCheck is
        // empty, so the replay is what it cannot find.
        var empty = Directory.CreateTempSubdirectory("gancho-noreplay-").FullName;
        try { Assert.Contains(LevelCheck.Problems(Survey(world, "Fase1"), empty), p => p.Contains("no replay", StringComparison.Ordinal)); }
        finally { Directory.Delete(empty, recursive: true); }
    }

    /// A piece that two levels share is a template: no block of JSON of any size beyond a line
    /// appears in two level files.
    [Fact]
    public void NoLevelRepeatsABlockAnotherLevelHas()
    {
        // Maps a block's text to the first level that had it. A third level with the same block is
        // therefore reported against the first, not the second.
        var firstSeen = new Dictionary<string, string>();
        var repeats = new List<string>();
        foreach (var level in LevelNames())
        {
            var root = ReadScene(level);
            var inThisLevel = new HashSet<string>();
            Walk(root, block =>
            {
                // A block repeated within one level is allowed, so it is dropped here before the
                // comparison with other levels.
                if (!inThisLevel.Add(block)) return;
                if (firstSeen.TryGetValue(block, out var other)) repeats.Add($"{level} repeats a block of {other}: {block[..Math.Min(120, block.Length)]}");
                else firstSeen[block] = level;
            });
        }
        Assert.Empty(repeats);
    }

    // Read as the scene loader reads them: comments allowed.
    static JsonNode ReadScene(string level) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(DataRoot, "scenes", level + ".json")), documentOptions: new JsonDocumentOptions
            { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;

    /// The level table of data/levels.md names each level's tips by their templates, in the order
    /// the character meets them (`TipGancho` ...; `TipOlhos` ...); "—" and a story moment mean none.
    /// Each level places exactly the tips its row names, each once, left to right as named.
    [Fact]
    public void EachLevelPlacesTheTipsItsRowNames()
    {
        // Reads only the part above the first "## " heading. A row such as | Fase1 | ... |
        // `TipGancho` | loses its outer bars, is split into cells, and gives Fase1 as key and the
        // last cell as value. ToDictionary throws if a level has two rows.
        var rows = File.ReadLines(Path.Combine(DataRoot, "levels.md"))
            .TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal))
            .Where(l => l.StartsWith("| Fase", StringComparison.Ordinal))
            .Select(l => l.Trim('|', ' ').Split('|').Select(c => c.Trim()).ToArray())
            .ToDictionary(c => c[0], c => c[^1]);
        var wrong = new List<string>();
        int named = 0;
        foreach (var level in LevelNames())
        {
            // A level that the table does not list is skipped, not reported.
            if (!rows.TryGetValue(level, out var cell)) continue;
            bool none = cell == "—" || cell.EndsWith("(story)", StringComparison.Ordinal);
            var expected = System.Text.RegularExpressions.Regex.Matches(cell, "`(Tip[A-Za-z]+)`").Select(m => m.Groups[1].Value).ToList();
            // A cell that neither says "none" nor names a template in backticks is reported, so a
            // misspelt or unquoted tip is not taken for no tips.
            if (!none && expected.Count == 0) wrong.Add($"{level}'s row (\"{cell}\") names no tip template");
            if (none) expected.Clear();
            named += expected.Count;
            // Looks at the level's top-level objects only. A missing position counts as x 0, and
            // sorting by x gives the order from left to right. The path
            // templates/story/TipGancho.json becomes TipGancho, to match the table.
            var placed = ((JsonArray)ReadScene(level)["objects"]!)
                .Select(o => (template: (string?)o?["template"], x: (double?)o?["position"]?[0] ?? 0))
                .Where(t => t.template is not null && t.template.StartsWith("templates/story/Tip", StringComparison.Ordinal))
                .OrderBy(t => t.x)
                .Select(t => Path.GetFileNameWithoutExtension(t.template!))
                .ToList();
            if (!placed.SequenceEqual(expected))
                wrong.Add($"{level} places [{string.Join(", ", placed)}]; its row names [{string.Join(", ", expected)}]");
        }
        Assert.Empty(wrong);
        // If the table's format changed so that nothing was read, the loop would find nothing
        // wrong; this makes that case fail.
        Assert.True(named > 0);
    }

    // Placing a template (its name, where, which way) is using it, not copying a block.
    static readonly HashSet<string> PlacementKeys = ["name", "template", "position", "rotation", "tag", "layer", "active"];

    /// <summary>
    /// Visits children before their parent and hands over each object or array as text. An object
    /// that only places a template is not handed over itself, though its values are still walked. A
    /// copied block can be reported several times, once for each large enough block inside it.
    /// </summary>
    static void Walk(JsonNode? node, Action<string> block)
    {
        if (node is JsonObject o)
        {
            foreach (var (_, v) in o) Walk(v, block);
            if (o.ContainsKey("template") && o.All(kv => PlacementKeys.Contains(kv.Key))) return;
        }
        else if (node is JsonArray a)
            foreach (var v in a) Walk(v, block);
        else return;
        // Written without indentation so that layout in the file does not matter. The order of the
        // keys still does: the same fields in another order make a different text.
        var text = node.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
        // Blocks shorter than 80 characters are let through, so small values such as positions may
        // be equal in many levels.
        if (text.Length >= 80) block(text);
    }

    static string ShotDir => ShotFolder.root;

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelDrawsAsOneMapWithItsSpawnMarked(string level)
    {
        var file = Path.Combine(ShotDir, "levels", level + ".png");
        LevelSurvey survey;
        // The survey's world is disposed before the map is drawn; only the survey's values are
        // used afterwards.
        using (var world = new GameWorld()) survey = Survey(world, level);

        var problems = LevelMap.Draw(level, file, DataRoot);

        Assert.Empty(problems);
        var image = Raylib.LoadImage(file);
        try
        {
            // The map has 16 pixels to a unit and a margin of one unit on each side: a level 30
            // units wide gives (30 + 2) * 16 = 512 pixels.
            Assert.Equal((int)MathF.Ceiling((survey.max.X - survey.min.X + 2) * 16), image.Width);
            Assert.Equal((int)MathF.Ceiling((survey.max.Y - survey.min.Y + 2) * 16), image.Height);
            // The spawn's box is outlined in green: its bottom edge sits half a unit below the spawn.
            var spawn = survey.spawn!.Value;
            // Image rows count downwards while the world's y goes up, so y is measured from the
            // top edge. With max.Y 10 and spawn.Y 2.5, the box's bottom is at 2 and the row is (10
            // + 1 - 2) * 16 = 144.
            int x = (int)((spawn.X - survey.min.X + 1) * 16), y = (int)((survey.max.Y + 1 - (spawn.Y - 0.5f)) * 16);
            var c = Raylib.GetImageColor(image, x, y);
            Assert.True(c.G > 200 && c.R < 120, $"no spawn marker at ({x}, {y}) of {file}: {c.R},{c.G},{c.B}");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
