/*
 * Checks how the layer list, the layer ignored by raycasts and the gravity are read from
 * layers.json. Layers.Load takes a folder, not a file path, and has three outcomes: a full result,
 * an InvalidDataException that names the file and the problem, or defaults when the file does not
 * exist. The first test reads the game's own file, and the others write theirs to a temporary
 * folder or leave it empty.
 */
using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Tests.Storage;
using Xunit;

namespace Gancho.Tests.Physics;

[Collection("platform: LayersTests")]
public sealed class LayersTests
{
    [Fact]
    public void TheGameLayersFileNamesTheLayersTheGameUses()
    {
        var layers = Layers.Load(Path.GetDirectoryName(PhysicsScene.RepoFile("data/layers.json"))!);
        // Each name must survive the way to its index and back, so a layer missing from the file
        // is caught here.
        foreach (var name in new[] { "Default", "Ignore Raycast", "Player", "Ground", "Hazard", "Pivot", "UI" })
            Assert.Equal(name, layers.NameOf(layers.IndexOf(name)));
        Assert.Equal(layers.IndexOf("Ignore Raycast"), layers.ignoreRaycastLayer);
        Assert.Equal(new Vector2(0, -9.81f), layers.gravity);
        // The shift binds tighter than the &, so this tests the single bit of the ignored layer,
        // which must be clear in the default mask.
        Assert.Equal(0, layers.defaultMask & 1 << layers.ignoreRaycastLayer);
    }

    /// <summary>
    /// A null problem means that the file must load; the second row shows that gravity and
    /// ignoreRaycast may be left out. The other rows give a part of the expected message, often
    /// with the line, which is why some of the JSON is spread over several lines. The value 1e39 is
    /// valid JSON but larger than a float can hold (about 3.4e38), so it is refused like a missing
    /// number.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": ["Default", "Ghost"], "ignoreRaycast": "Ghost", "gravity": [1, -20] }""", null)]
    [InlineData("""{ "layers": ["Default"] }""", null)]
    [InlineData("""{ "layers": ["Default", "Ghost"], "ignoreRaycast": "Ghosts" }""", "\"ignoreRaycast\" names \"Ghosts\"")]
    [InlineData("""{ "layers": ["Default", "Default"] }""", "\"Default\" is named twice")]
    [InlineData("""{ "layers": ["Default"], "gravity": [0] }""", "line 1: gravity: expected two numbers [x, y], got [0]")]
    [InlineData("""{ "layers": ["Default"], "gravity": "down" }""", "gravity: expected two numbers")]
    [InlineData("{ \"layers\": [\"Default\"],\n  \"gravity\": [0, 1e39] }", "line 2: gravity: expected two numbers")]
    [InlineData("""{ "names": ["Default"] }""", "names: unknown key")]
    [InlineData("""{ "ignoreRaycast": "" }""", "no \"layers\"")]
    [InlineData("""["Default"]""", "line 1: expected {")]
    [InlineData("{ \"layers\": [\n  \"Default\",\n  5 ] }", "line 3: layers[1]: expected a layer name, got 5")]
    [InlineData("{\n \"layers\": [\"Default\"],\n \"layers\": [\"UI\"] }", "line 3: \"layers\" is written twice (first on line 2)")]
    [InlineData("""{ "layers": ["Default\uD800"] }""", "line 1: layers[0]: the escape \\uD800 is half of a character")]
    [InlineData("""{ "layers": ["Default" """, "line 1: not valid JSON")]
    public void LayersFileIsCheckedAndBadOnesNamed(string json, string? problem)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("layers.json"), json);
        if (problem is null)
        {
            var layers = Layers.Load(dir.Path);
            Assert.Equal("Default", layers.NameOf(0));
            return;
        }
        var e = Assert.Throws<InvalidDataException>(() => Layers.Load(dir.Path));
        // The full path has to be in the message, so that a reader knows which file to correct.
        Assert.Contains(dir.File("layers.json"), e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void MissingFileGivesOneLayerAndDefaultGravity()
    {
        // The folder stays empty: a missing file is accepted, unlike a broken one, and −1 stands
        // for having no ignored layer.
        using var dir = new TempDir();
        var layers = Layers.Load(dir.Path);
        Assert.Equal(new[] { "Default" }, layers.all);
        Assert.Equal(-1, layers.ignoreRaycastLayer);
        Assert.Equal(Layers.DefaultGravity, layers.gravity);
    }
}
