/*
 * Checks how a TileMap turns rows of characters into solid outlines, hazard sensors and cell data,
 * and how bodies behave on the result. The first tests build maps in code through Map and Level,
 * step the scene and measure a box's motion against hand-computed positions. The later ones go
 * through Template.FromJson and SceneObject.Instantiate, and look for faults in
 * runtime.loadProblems.
 */
using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Tests.Storage;
using Xunit;
using static Gancho.Tests.Physics.PhysicsScene;

namespace Gancho.Tests.Physics;

[Collection("platform: TileMapTests")]
public sealed class TileMapTests : IDisposable
{
    readonly PhysicsScene scene = new();
    public void Dispose() => scene.Dispose();

    static readonly TileLegend Ground = new() { @char = "#", kind = TileLegend.Solid, tile = "ground" };
    static readonly TileLegend Spikes = new() { @char = "^", kind = TileLegend.Hazard, tag = "Espinho", layer = "Hazard" };

    /// <summary>
    /// The last string is the bottom row, y = 0, and cells are one unit wide, so with the object at
    /// the origin cell (x, y) covers x to x + 1 and y to y + 1. A '.' has no legend entry and
    /// stands for an empty cell.
    /// </summary>
    static TileMap Map(string name, params string[] rows)
    {
        var o = Obj(name, Vector2.Zero, "Ground");
        return (TileMap)o.AddComponent(new TileMap { rows = rows, legend = new[] { Ground, Spikes } });
    }

    // Sets the horizontal speed before every step, as the player controller does on the ground.
    sealed class Runner : Behaviour
    {
        public Body body = null!;
        public float speed;
        public Vector2 push;
        protected override void PhysicsTick()
        {
            if (speed != 0) body.velocity = new Vector2(speed, body.velocity.Y);
            body.AddForce(push);
        }
    }

    [Theory]
    [InlineData("########################################", new[] { 4 })]   // a 40-cell floor is one box
    [InlineData("#..#|####", new[] { 8 })]                                 // a U
    [InlineData("###|#.#|###", new[] { 4, 4 })]                            // a ring: outside and hole
    [InlineData("#.|.#", new[] { 4, 4 })]                                  // corners touching stay apart
    [InlineData("^^^|...", new int[0])]                                    // hazards make no terrain
    public void SolidRegionsBecomeFewOutlines(string rows, int[] cornersPerLoop)
    {
        var map = Map("Map", rows.Split('|'));
        // Corner counts are sorted because the order of the loops is not part of the check, so the
        // expected arrays must be ascending. Straight runs add no corners: the U has four outer
        // corners, two at the inner ends of its arms and two in the notch.
        Assert.Equal(cornersPerLoop, map.outlines.Select(l => l.Length).OrderBy(n => n));
    }

    /// A 43-cell floor (one solid region made of separate cells) ending in a 20-cell wall, and a
    /// short ledge floating above it.
    TileMap Level()
    {
        // Rows are added from the top down. Each is 32 + 10 + 1 = 43 characters wide, which puts
        // the wall at x 42 to 43, the ledge at x 10 to 15 with its top at y = 6, and the floor's
        // top at y = 1.
        var rows = new List<string>();
        for (int y = 19; y >= 1; y--)
            rows.Add((y == 5 ? new string('.', 10) + "#####" + new string('.', 17) : new string('.', 32)) + "..........#");
        rows.Add(new string('#', 43));
        return Map("Level", rows.ToArray());
    }

    Body Slider(Vector2 at)
    {
        var box = Box("Box", at, new Vector2(0.8f, 0.8f));
        box.obj.GetComponent<BoxCollider>()!.friction = 0; // only seams could slow it down
        return box;
    }

    [Fact]
    public void BoxRunsAlongAFloorOfManyCellsWithoutBumps()
    {
        Level();
        var box = Slider(new Vector2(1.5f, 1.45f));
        var log = new List<string>();
        Recorder.On(box.obj, log);
        scene.Frames(30);
        float restY = box.obj.position.Y;
        // The floor's top is at 1 and the box's half height is 0.4, so it rests at about 1.4; the
        // range leaves room for a small contact gap.
        Assert.InRange(restY, 1.4f, 1.43f);

        box.obj.AddComponent(new Runner { body = box, speed = 7 });
        float lastX = box.obj.position.X, worstDx = 0, worstDy = 0, worstVy = 0;
        // 330 steps of 7/60 cover 38.5 units, from 1.5 to about 40, so the box's right edge stops
        // short of the wall at 42.
        for (int i = 0; i < 330; i++) // 38 tiles
        {
            scene.Frames(1);
            float x = box.obj.position.X;
            // The first frame is left out, as the box goes from rest to full speed around it.
            if (i > 0) worstDx = MathF.Max(worstDx, MathF.Abs(x - lastX - 7 * Time.FixedStep));
            worstDy = MathF.Max(worstDy, MathF.Abs(box.obj.position.Y - restY));
            worstVy = MathF.Max(worstVy, MathF.Abs(box.velocity.Y));
            lastX = x;
        }
        Assert.True(lastX > 39.5f, $"ran to {lastX}");
        Assert.True(worstDx < 1e-4f, $"speed varied by {worstDx * 60} units/s");
        Assert.True(worstDy < 1e-3f && worstVy < 1e-2f, $"bumped {worstDy} up, vertical speed {worstVy}");
        // The whole run has to be one unbroken contact: losing and regaining the floor at a seam
        // would add "ended" and "began" lines.
        Assert.Equal(new[] { "Box: began Level" }, log.Where(l => !l.Contains("continues")));
    }

    [Fact]
    public void BoxPressedIntoAWallRisesAndFallsFreely()
    {
        Level();
        // The wall's face is at 42 and the half width is 0.4, so the box touches it at 41.6 and
        // starts 0.02 short of that. The constant push then holds it there while it moves
        // vertically.
        var box = Slider(new Vector2(41.58f, 3));
        box.velocity = new Vector2(0, 8);
        box.obj.AddComponent(new Runner { body = box, push = new Vector2(30, 0) });
        float startY = 3, wallX = 42 - 0.4f;
        for (int i = 1; i <= 100; i++)
        {
            scene.Frames(1);
            // Each step takes 9.81/60 off the speed, so any drag or catch on the wall's cell seams
            // shows up here.
            Assert.InRange(box.velocity.Y - (8 - 9.81f * i / 60), -1e-3f, 1e-3f);
            Assert.InRange(box.obj.position.X, wallX - 0.025f, wallX);
        }
        // Sums the speeds after each step: (800 − 9.81 · 5050 / 60) / 60 is about −0.43, so the
        // box ends near y = 2.57, still clear of the floor. The closed formula for continuous time
        // would be slightly off, because speed changes before position in each step.
        Assert.Equal(startY + (8 * 100 - 9.81f * 100 * 101 / 2 / 60) / 60, box.obj.position.Y, 2);
    }

    [Theory]
    [InlineData(15.3f)] // a tenth of the box over the ledge's right end
    [InlineData(9.7f)]  // and over its left end
    [InlineData(12f)]   // across the seam between two of its cells
    public void BoxLandsOnALedgeAndStaysPut(float x)
    {
        Level();
        var box = Slider(new Vector2(x, 8));
        // The fall from 8 to 6.4 takes about 34 frames, which leaves more than 50 for any sliding
        // or tipping to show.
        scene.Frames(90);
        Assert.InRange(box.obj.position.Y, 6.4f, 6.43f);
        Assert.Equal(x, box.obj.position.X, 3);
        Assert.True(box.velocity.Length() < 0.01f);
    }

    [Fact]
    public void HazardCellsAreSensorsTaggedAsTheLegendSays()
    {
        var map = Map("Map", "..^^^.", "######");
        // The three adjacent '^' cells give one object, whose sensor spans x 2 to 5 and y 1 to 2.
        var spikes = Assert.Single(map.hazards);
        Assert.Equal("Espinho", spikes.tag);
        Assert.Equal(LayerMask.NameToLayer("Hazard"), spikes.layer);
        var sensor = spikes.GetComponent<BoxCollider>()!;
        Assert.True(sensor.isTrigger);
        Assert.Equal(new Vector2(2, 1), sensor.bounds.min);
        Assert.Equal(new Vector2(5, 2), sensor.bounds.max);

        var box = Box("Box", new Vector2(3.5f, 4), new Vector2(0.8f, 0.8f));
        var entered = new List<string>();
        box.obj.AddComponent(new TagRecorder { into = entered });
        scene.Frames(60);
        // The box comes to rest still inside the sensor, yet entering is reported once.
        Assert.Equal(new[] { "Espinho" }, entered);
        Assert.InRange(box.obj.position.Y, 1.4f, 1.43f); // it fell through the spikes onto the floor
    }

    sealed class TagRecorder : Behaviour, ISensorEvents
    {
        /// <summary>
        /// Has to be set before the component is attached, since SensorEntered adds to it without a
        /// null check.
        /// </summary>
        public List<string> into = null!;
        public void SensorEntered(Collider other) => into.Add(other.tag);
    }

    [Fact]
    public void CellsLegendAndColourAreReadForTheRenderer()
    {
        var map = Map("Map", "#^.", "##.");
        map.origin = Vector2.Zero;
        Assert.Equal((3, 2), (map.width, map.height));
        Assert.Equal('#', map[0, 1]);
        Assert.Equal('^', map[1, 1]);
        Assert.Equal('.', map[2, 0]);
        // Reading outside the grid gives an empty cell instead of throwing.
        Assert.Equal('.', map[-1, 0]);
        Assert.Equal("ground", map.LegendAt(1, 0)!.tile);
        Assert.Null(map.LegendAt(2, 1));
        Assert.Equal(Vector4.One, map.color);
        Assert.Equal(new Vector2(1.5f, 0.5f), map.CellCenter(1, 0));
        Assert.Equal((1, 0), map.WorldToCell(new Vector2(1.9f, 0.1f)));
        Assert.Equal(new Vector2(0, 0), map.bounds.min);
        // The bounds end at x = 2 although the map is three cells wide, because column 2 is empty
        // in both rows.
        Assert.Equal(new Vector2(2, 2), map.bounds.max);
    }

    /// <summary>
    /// Gives the JSON tests a component with a LayerMask field, which they name by its type.
    /// </summary>
    public sealed class PhysicsMaskHolder : Behaviour
    {
        public LayerMask mask;
    }

    [Fact]
    public void MapAndLayerMaskAreReadFromSceneData()
    {
        var template = Template.FromJson("Level.json", """
            { "name": "Level", "layer": "Ground", "position": [10, 0, 0],
              "components": [
                { "type": "TileMap", "fields": {
                    "rows": ["^.x", "##."],
                    "legend": [ { "char": "#", "kind": "solid", "tile": "ground" },
                                { "char": "^", "kind": "hazard", "tag": "Espinho", "layer": "Hazard" } ],
                    "origin": [-1, 0], "color": [1, 0.5, 0.5, 0.8] } },
                { "type": "PhysicsMaskHolder", "fields": { "mask": ["Ground", "Pivot"] } } ] }
            """);
        // Capturing starts before Instantiate, because the error is logged while the fields are
        // being read.
        using var logged = new LogCapture();
        var level = SceneObject.Instantiate(template, new Vector3(10, 0, 0));

        Assert.Contains("rows[0] column 2: 'x' is not in the legend", Assert.Single(scene.runtime.loadProblems));
        var map = level.GetComponent<TileMap>()!;
        Assert.Equal(new Vector4(1, 0.5f, 0.5f, 0.8f), map.color);
        Assert.Equal('^', map[0, 1]);
        // The object's x of 10 plus the origin's −1 gives 9.
        Assert.Equal(new Vector2(9, 0), map.bounds.min);
        Assert.Equal("Espinho", Assert.Single(map.hazards).tag);
        Assert.Equal(LayerMask.GetMask("Ground", "Pivot").value, level.GetComponent<PhysicsMaskHolder>()!.mask.value);
        Assert.Contains(logged.At(LogLevel.Error), m => m.Contains("rows[0] column 2: 'x' is not in the legend"));
        // The unknown 'x' is reported but does not stop the load: its cell reads as empty and the
        // rest of the map is built.
        Assert.Equal('.', map[2, 1]);
    }

    /// <summary>
    /// Each case holds one faulty field, so exactly one problem is expected, and Instantiate has to
    /// return normally for it to be read.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "TileMap", "fields": { "legend": [ { "char": "##" } ] } }""", "TileMap.legend", "\"char\" is one character")]
    [InlineData("""{ "type": "TileMap", "fields": { "legend": [ { "char": "#", "kind": "lava" } ] } }""", "TileMap.legend", "\"kind\" is")]
    [InlineData("""{ "type": "PhysicsMaskHolder", "fields": { "mask": ["Ground", "Nope"] } }""", "PhysicsMaskHolder.mask", "unknown layer \"Nope\"")]
    [InlineData("""{ "type": "PhysicsMaskHolder", "fields": { "mask": [3] } }""", "PhysicsMaskHolder.mask", "array of layer names")]
    public void BadMapOrMaskDataIsReportedWithItsField(string component, string field, string problem)
    {
        // With two dollar signs, double braces insert the component while single braces stay plain
        // JSON.
        var template = Template.FromJson("Bad.json", $$"""{ "name": "Bad", "components": [ {{component}} ] }""");
        SceneObject.Instantiate(template, Vector3.Zero);
        var reported = Assert.Single(scene.runtime.loadProblems);
        Assert.Contains("Bad.json: Bad: " + field, reported);
        Assert.Contains(problem, reported);
    }
}
