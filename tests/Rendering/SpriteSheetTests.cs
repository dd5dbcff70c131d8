/*
 * Checks the text format of sprite sheets: frames, palettes, pivots, sheets built on a base sheet,
 * and the file and line named in errors. Parse takes the sheet's path and text and, for sheets
 * with a base, a function that loads another sheet by path; the tests supply it from a variable, a
 * dictionary or the data folder. The later tests go through a runtime, where scene fields and
 * resource names lead to sheets, or read the shipped files directly.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Rendering;

public sealed class SpriteSheetTests
{
    /// <summary>
    /// The pivot line stands after the first frame and acts only on frames below it: a_idle0 keeps
    /// its centre, b_run_0 takes 1 2, and c_jump0 overrides that on its own line.
    /// </summary>
    const string Sheet = """
        // a tiny sheet
        palette
        . clear
        k #102030
        r #FF000080

        frame a_idle0
        .k.
        krk

        pivot 1 2
        frame b_run_0
        kk
        frame c_jump0 pivot 0.5 0
        r
        """;

    [Fact]
    public void FramesKeepOrderSizePixelsAndPivots()
    {
        var sheet = SpriteSheet.Parse("sprites/T.txt", Sheet);

        Assert.Equal(new[] { "a_idle0", "b_run_0", "c_jump0" }, sheet.sprites.Select(s => s.name));
        var a = sheet.Get("a_idle0");
        Assert.Equal((3, 2), (a.width, a.height));
        Assert.Equal(new Vector2(1.5f, 1), a.pivot);                  // the centre when none is given
        // Pixels are stored row by row from the top, four bytes each, so pixel (x, y) starts at (y
        // × width + x) × 4. For column 1 of row 1 in this frame, 3 wide, that is (3 + 1) × 4 = 16.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, a.rgba[0..4]);        // '.' is clear
        Assert.Equal(new byte[] { 0x10, 0x20, 0x30, 0xFF }, a.rgba[4..8]);
        Assert.Equal(new byte[] { 0xFF, 0, 0, 0x80 }, a.rgba[16..20]); // row 1, column 1
        // Sixteen sheet pixels make one world unit.
        Assert.Equal(new Vector2(3, 2) / 16, a.worldSize);
        Assert.Equal(new Vector2(1, 2), sheet.Get("b_run_0").pivot);   // the sheet's default pivot
        Assert.Equal(new Vector2(0.5f, 0), sheet.Get("c_jump0").pivot);
        // Find answers null for an unknown name, so a caller can probe for a frame.
        Assert.Null(sheet.Find("missing"));
    }

    [Theory]
    [InlineData("palette\nk #000000\nframe a\nkq\n", 4, "unknown palette character 'q' in frame a")]
    [InlineData("palette\nk #000000\nframe a\nkk\nk\n", 5, "row 2 of frame a is 1 pixels wide, the frame's first row is 2")]
    [InlineData("palette\nk #000000\nframe a\nk\n\nframe a\nk\n", 6, "frame a is defined twice (first on line 3)")]
    [InlineData("palette\nk #00000\n", 2, "\"#00000\" is not a colour")]
    [InlineData("palette\nk #000000\nframe a\n\nframe b\nk\n", 3, "frame a has no rows")]
    [InlineData("palette\nk #000000\nsprite a\n", 3, "cannot read \"sprite a\"")]
    [InlineData("frame a pivot x 1\nk\n", 1, "pivot needs two numbers")]
    public void BrokenSheetsNameFileLineAndProblem(string text, int line, string problem)
    {
        // Lines count from 1 and point at the cause: a bad row at itself, a repeated frame at its
        // second header, and a frame without rows at its own header, since no row exists to blame.
        var e = Assert.Throws<InvalidDataException>(() => SpriteSheet.Parse("sprites/Broken.txt", text));
        Assert.StartsWith($"sprites/Broken.txt:{line}: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void ASheetOnABaseRenamesAndRecoloursItsFrames()
    {
        var baseSheet = SpriteSheet.Parse("sprites/Base.txt", "palette\nk #000000\nr #FF0000\nframe Hero_idle0\nkr\nframe Hero_run_0\nrr\n");
        // The skin redefines only r, so k still comes from the base. Its own frame uses the new
        // prefix, as renaming decides which base frame it replaces.
        var skin = SpriteSheet.Parse("sprites/Characters/Blue.txt",
            "base sprites/Base.txt\nrename Hero_ Blue_\npalette\nr #0000FF\nframe Blue_run_0\nkk\n",
            path => path == "sprites/Base.txt" ? baseSheet : throw new FileNotFoundException(path));

        Assert.Equal(new[] { "Blue_idle0", "Blue_run_0" }, skin.sprites.Select(s => s.name));
        // The inherited frame's row is kr, so bytes 4 to 7 are the r pixel, now blue. Blue_run_0
        // would be rr from the base, but the skin's kk replaces it in the same place in the order.
        // The base sheet must keep its red, as others may use it.
        Assert.Equal(new byte[] { 0, 0, 0xFF, 0xFF }, skin.Get("Blue_idle0").rgba[4..8]); // recoloured
        Assert.Equal(new byte[] { 0, 0, 0, 0xFF }, skin.Get("Blue_run_0").rgba[4..8]);    // its own frame wins
        Assert.Equal(new byte[] { 0xFF, 0, 0, 0xFF }, baseSheet.Get("Hero_idle0").rgba[4..8]);
    }

    // A base chain that comes back to itself would load forever; it stops with the loop named.
    [Theory]
    [InlineData("sprites/A.txt:1: the base chain comes back to itself: sprites/A.txt → sprites/A.txt", "A", "A")]
    [InlineData("sprites/B.txt:1: the base chain comes back to itself: sprites/A.txt → sprites/B.txt → sprites/A.txt", "A", "B", "B", "A")]
    [InlineData("sprites/C.txt:1: the base chain comes back to itself: sprites/B.txt → sprites/C.txt → sprites/B.txt", "A", "B", "B", "C", "C", "B")]
    [InlineData("sprites/B.txt:1: the base chain comes back to itself: sprites/A.txt → sprites/B.txt → sprites/./A.txt", "A", "B", "B", "./A")]
    public void ABaseChainThatComesBackToItselfNamesTheLoop(string expected, params string[] bases)
    {
        var text = new Dictionary<string, string>();
        // The names come in pairs, a sheet and then its base. With A, B, B, C, C, B, sheet A leads
        // into a loop of B and C; the message leaves A out and is placed in C, whose base line
        // closes the loop.
        for (int i = 0; i < bases.Length; i += 2)
            text[$"sprites/{bases[i]}.txt"] = $"base sprites/{bases[i + 1]}.txt\npalette\nk #000000\nframe {bases[i]}\nk\n";
        // Passes itself on as the loader, so a base loads its own base in turn. "./" is dropped
        // only for the look-up; Parse gets the path as written and has to see that sprites/./A.txt
        // is sprites/A.txt.
        SpriteSheet Load(string path) => SpriteSheet.Parse(path, text[path.Replace("./", "")], Load);

        var e = Assert.ThrowsAny<InvalidDataException>(() => Load("sprites/A.txt"));
        Assert.Equal(expected, e.Message);
        // The chain is clear again afterwards: a sheet on a good base still loads.
        text["sprites/Good.txt"] = "palette\nk #000000\nframe g\nk\n";
        // Has no palette or frames of its own, so the g found below can only come from the base.
        text["sprites/On.txt"] = "base sprites/Good.txt\n";
        Assert.Equal(["g"], Load("sprites/On.txt").sprites.Select(s => s.name));
    }

    [Fact]
    public void SceneFieldsBindFramesAndSheetsByPath()
    {
        var runtime = GameSetup.StartRuntime(GameSetup.DefaultDataRoot);
        try
        {
            runtime.CreateScene("Test");
            // A sprite field is the sheet's path, then # and the frame's name; a tiles field is
            // the path alone.
            var t = Template.FromJson("test", """
                { "name": "Hero", "components": [
                  { "type": "SpriteRenderer", "fields": { "sprite": "sprites/Player.txt#Gancho_idle0", "material": "shaders/Player.material.json" } },
                  { "type": "TileMapRenderer", "fields": { "tiles": "sprites/Tiles.txt" } } ] }
                """);
            var hero = SceneObject.Instantiate(t, Vector3.Zero);
            var sr = hero.GetComponent<SpriteRenderer>()!;
            Assert.Equal("Gancho_idle0", sr.sprite!.name);
            // Same object, not just equal: the field and a direct load share one loaded sheet.
            Assert.Same(Assets.Load<SpriteSheet>("sprites/Player.txt").Get("Gancho_idle0"), sr.sprite);
            Assert.Equal(1, sr.material!.GetFloat("_TeleportValue"));
            Assert.NotNull(hero.GetComponent<TileMapRenderer>()!.tiles!.Find("ground_tc"));
            // Must be empty here, so that the single problem found below can only come from the
            // bad template.
            Assert.Empty(runtime.loadProblems);

            var bad = Template.FromJson("bad", """
                { "name": "Bad", "components": [ { "type": "SpriteRenderer", "fields": { "sprite": "sprites/Player.txt#Gancho_nope0" } } ] }
                """);
            // A missing frame does not stop the object from being made; it is recorded with the
            // component, the field, the sheet and the frame name.
            SceneObject.Instantiate(bad, Vector3.Zero);
            var problem = Assert.Single(runtime.loadProblems);
            Assert.Contains("SpriteRenderer.sprite", problem);
            Assert.Contains("sprites/Player.txt: no frame named \"Gancho_nope0\"", problem);
        }
        finally { runtime.Shutdown(); }
    }

    static string DataRoot => GameSetup.DefaultDataRoot;

    /// <summary>
    /// Reads a shipped sheet without a runtime and hands itself to Parse, so that base sheets are
    /// found under the same data root.
    /// </summary>
    static SpriteSheet LoadFromData(string path) =>
        SpriteSheet.Parse(path, File.ReadAllText(Path.Combine(DataRoot, path)), LoadFromData);

    /// <summary>
    /// Gives one test case per sheet file, subfolders included. Backslashes become slashes so that
    /// paths look the same on all systems and match those written in the sheets.
    /// </summary>
    public static IEnumerable<object[]> Sheets() =>
        Directory.GetFiles(Path.Combine(DataRoot, "sprites"), "*.txt", SearchOption.AllDirectories)
            .Select(f => new object[] { Path.GetRelativePath(DataRoot, f).Replace('\\', '/') });

    [Theory]
    [MemberData(nameof(Sheets))]
    public void EveryShippedSheetParses(string path) => Assert.NotEmpty(LoadFromData(path).sprites);

    [Fact]
    public void EverySkinHasAFrameForEachDefaultFrameByItsLastFiveCharacters()
    {
        // The last five characters serve as the key that pairs a skin's frame with the default
        // one: Gancho_idle0 and Noite_idle0 both give idle0. A shorter name would throw here, and
        // the check below makes sure no two default frames share a key.
        var defaults = LoadFromData("sprites/Player.txt").sprites.Select(s => s.name[^5..]).ToList();
        Assert.Equal(defaults.Count, defaults.Distinct().Count());
        var skins = Directory.GetFiles(Path.Combine(DataRoot, "sprites", "Characters"), "*.txt");
        // Keeps the loop from passing on an empty folder.
        Assert.True(skins.Length >= 3);
        foreach (var file in skins)
        {
            var skin = LoadFromData("sprites/Characters/" + Path.GetFileName(file));
            // Compares whole sequences, so a skin must have the same frames in the same order,
            // with none added.
            Assert.Equal(defaults, skin.sprites.Select(s => s.name[^5..]));
        }
    }

    [Fact]
    public void ASkinIsFoundByItsResourceNameAndAMissingOneReadsAsNone()
    {
        var runtime = GameSetup.StartRuntime(GameSetup.DefaultDataRoot);
        try
        {
            Assert.Equal("Noite_idle0", SpriteSheet.Resource("Characters/Noite")!.sprites[0].name);
            // An unknown or empty name gives null, not an exception, so callers can fall back to
            // having no skin.
            Assert.Null(SpriteSheet.Resource("Characters/Nobody"));
            Assert.Null(SpriteSheet.Resource(""));
        }
        finally { runtime.Shutdown(); }
    }
}
