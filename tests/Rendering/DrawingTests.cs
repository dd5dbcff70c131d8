/*
 * Checks the drawing side of the platform without opening a window: how the picture fits a window,
 * what a camera sees, the draw order, tile frame choice, light falloff, and mesh and line data.
 * The constructor starts a runtime and a scene, the tests add SceneObjects to that scene and read
 * values back, and Dispose shuts the runtime down. Expected values rest on a picture 256 pixels
 * tall at 16 pixels per world unit, so the view is 16 units high.
 */
using Gancho.Platform.Hosting;
using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Rendering;

[Collection("platform: DrawingTests")]
public sealed class DrawingTests : IDisposable
{
    readonly Runtime runtime;

    /// <summary>
    /// xUnit builds a new instance for each test and each data row, so objects and cameras left by
    /// one case are not in the scene of the next.
    /// </summary>
    public DrawingTests()
    {
        runtime = Run.Start(Path.GetTempPath());
        runtime.CreateScene("Test");
    }

    public void Dispose() => runtime.Shutdown();

    // Window, pixel-perfect → picture width, whole factor, smooth last step, where it lands (x, y, w, h rounded).
    [Theory]
    [InlineData(1024, 512, false, 512, 2, false, 0, 0, 1024, 512)]
    [InlineData(1280, 720, false, 456, 2, true, -1, 0, 1282, 720)]      // fills the height, overhangs by under a picture pixel
    [InlineData(1920, 1080, false, 456, 4, true, -2, 0, 1924, 1080)]
    [InlineData(1280, 720, true, 456, 2, false, 184, 104, 912, 512)]    // pixel-perfect: whole factor and bars
    [InlineData(1920, 1080, true, 456, 4, false, 48, 28, 1824, 1024)]
    [InlineData(1280, 1024, false, 320, 4, false, 0, 0, 1280, 1024)]    // 5:4 shows less world, at a whole factor
    [InlineData(2560, 1080, false, 606, 4, true, 2, 0, 2557, 1080)]     // 21:9 shows more
    [InlineData(5120, 1440, false, 614, 5, true, 833, 0, 3454, 1440)]   // past 2.4:1: bars at the sides
    [InlineData(800, 1200, false, 320, 2, true, 0, 280, 800, 640)]      // portrait: bars above and below
    [InlineData(300, 200, false, 384, 1, true, 0, 0, 300, 200)]         // smaller than the picture: scaled down
    [InlineData(300, 200, true, 384, 1, false, -42, -28, 384, 256)]     // ... or cropped evenly
    public void TheWorldPictureFillsTheHeightSharply(int w, int h, bool perfect, int picture, int factor, bool smooth, int x, int y, int dw, int dh)
    {
        // For 1280 × 720 the scale is 720 / 256 = 2.8125, whose whole part is the factor 2. 1280 /
        // 2.8125 is 455.1, and the picture is 456 wide. Drawn at 456 × 2.8125 = 1282.5 it
        // overhangs by 1.25 on either side, hence x = -1. Pixel-perfect uses the factor alone: 456
        // × 2 = 912, leaving (1280 - 912) / 2 = 184 at each side.
        var fit = ScreenFit.For(w, h, perfect);
        Assert.Equal((picture, 256, factor, smooth), (fit.pictureWidth, fit.pictureHeight, fit.factor, fit.smooth));
        // MathF.Round takes halves to the even number, so 1282.5 is expected as 1282.
        Assert.Equal((x, y, dw, dh), ((int)MathF.Round(fit.dest.X), (int)MathF.Round(fit.dest.Y), (int)MathF.Round(fit.dest.Width), (int)MathF.Round(fit.dest.Height)));
    }

    [Fact]
    public void TheCameraViewFollowsTheWindowShapeAtSixteenUnitsTall()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var input = new Gancho.Platform.Input.ScriptedInput();
        // The installed input is static and outlives this test's runtime, so the finally block
        // takes it out even when an assertion fails.
        Gancho.Platform.Input.Input.Install(runtime, input);
        try
        {
            // The widths are the picture widths over 16 pixels per unit: 512 / 16 = 32, 456 / 16 =
            // 28.5 and 606 / 16 = 37.875. The height stays 256 / 16 = 16, so half of it is 8.
            foreach (var (w, h, width) in new[] { (1024, 512, 32f), (1280, 720, 28.5f), (2560, 1080, 37.875f) })
            {
                input.windowSize = new Vector2(w, h);
                // The frame runs between setting the window size and reading the camera, so the
                // view is checked as it stands after an update.
                runtime.RunFrame(1 / 60f);
                Assert.Equal(new Vector2(width / 2, 8), cam.halfSize);
                Assert.Equal(16f, cam.pixelsPerUnit);
            }
        }
        finally { Gancho.Platform.Input.Input.Uninstall(); }
    }

    /// <summary>
    /// Paints nothing: the order test looks only at which drawables are collected and in what
    /// sequence.
    /// </summary>
    sealed class Probe : WorldDrawable
    {
        public override void DrawWorld(WorldPainter painter) { }
    }

    /// <summary>
    /// An inactive drawable is switched off through its object, while the caller can disable just
    /// the component; the order test needs both ways of hiding.
    /// </summary>
    Probe Drawable(string name, int order, bool active = true)
    {
        var o = new SceneObject(name);
        var p = o.AddComponent<Probe>();
        p.sortingOrder = order;
        o.SetActive(active);
        return p;
    }

    [Fact]
    public void DrawablesAreDrawnBySortingOrderThenCreation()
    {
        var a = Drawable("a", 5);
        var b = Drawable("b", -1);
        var c = Drawable("c", 5);
        Drawable("hidden", 0, active: false);
        var d = Drawable("d", 0);
        d.enabled = false;
        var e = Drawable("e", 0);

        // Orders -1 and 0 come first, then a and c tie at 5 and keep their creation order.
        // List.Sort is not stable, so a collector using it needs creation as a second key. The
        // inactive object and the disabled component, d, are left out.
        var order = WorldRenderer.Collect(new List<WorldDrawable>()).Select(x => x.name);
        Assert.Equal(new[] { "b", "e", "a", "c" }, order);
    }

    [Fact]
    public void TheMainCameraIsTheFlaggedOneElseTheFirstActiveOneDrawingToTheWindow()
    {
        // With no camera at all there is no main one, yet the aspect still has a usable value of
        // 2.
        Assert.Null(Camera.main);
        Assert.Equal(2f, Camera.mainAspect);
        var off = new SceneObject("off").AddComponent<Camera>();
        // This camera is created first and is active, so only its target texture keeps it from
        // being picked as main.
        off.targetTexture = new RenderTexture("low", 256, 128);
        var inactive = new SceneObject("inactive").AddComponent<Camera>();
        inactive.obj.SetActive(false);
        var first = new SceneObject("first").AddComponent<Camera>();
        var second = new SceneObject("second").AddComponent<Camera>();
        Assert.Same(first, Camera.main);
        // The flag beats creation order: second was made after first, yet it takes over.
        second.isMain = true;
        Assert.Same(second, Camera.main);
        second.aspect = 16 / 9f;
        Assert.Equal(16 / 9f, Camera.mainAspect);
        second.ResetAspect();
        // Dropping the override returns second to the 2:1 window, while off gets its 2 from its
        // own texture, 256 / 128.
        Assert.Equal(2f, second.aspect);
        Assert.Equal(2f, off.aspect);
    }

    [Fact]
    public void TheCameraShowsThirtyTwoBySixteenUnitsSnappedToWholePixels()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.obj.position = new Vector3(10.03f, -2.01f, -10);
        Assert.Equal(16f, cam.pixelsPerUnit);
        Assert.Equal(new Vector2(16, 8), cam.halfSize);
        // At 16 pixels per unit, 10.03 is 160.48 pixels and snaps to 160, which is 10; -2.01 is
        // -32.16 and snaps to -32, which is -2. The conversions below start from this snapped
        // centre: viewport (0, 0) is the lower left, (10 - 16, -2 - 8).
        Assert.Equal(new Vector2(10, -2), cam.snappedCenter);
        Assert.Equal(new Vector2(-6, -10), cam.ViewportToWorld(Vector2.Zero));
        Assert.Equal(new Vector2(0.5f, 0.5f), cam.WorldToViewport(new Vector2(10, -2)));
        // The picture's top-left pixel is the view's top-left corner: here the 2:1 picture of the
        // input's window shown in a 16:9 one, filling its width (2.5 times) between bars.
        Assert.Equal(new Vector2(-6, 6), cam.WindowToWorld(new Vector2(0, 40), 1280, 720));
    }

    [Theory]
    // up, down, left, right neighbours carrying the same tile → frame
    [InlineData(false, true, false, true, "ground_tl")]
    [InlineData(false, true, true, true, "ground_tc")]
    [InlineData(false, true, true, false, "ground_tr")]
    [InlineData(false, true, false, false, "ground_tlr")]
    [InlineData(true, true, true, true, "ground_mc")]
    [InlineData(true, true, false, true, "ground_ml")]
    [InlineData(true, false, true, true, "ground_bc")]
    [InlineData(true, false, false, false, "ground_blr")]
    [InlineData(false, false, true, true, "ground_tc")]   // a one-row strip is all top
    public void TilesPickTheirFrameFromTheirNeighbours(bool up, bool down, bool left, bool right, string frame)
    {
        // Builds three rows (t, m, b) by four column shapes (l, c, r, lr), one pixel per frame.
        // The row is t without an upper neighbour, b with only an upper one, and m with both; a
        // missing left or right neighbour adds l or r. The spikes frame has no such suffixes.
        var sheet = SpriteSheet.Parse("sprites/T.txt", "palette\nk #000000\n" + string.Concat(
            new[] { "tl", "tc", "tr", "tlr", "ml", "mc", "mr", "mlr", "bl", "bc", "br", "blr" }.Select(p => $"frame ground_{p}\nk\n\n")) + "frame spikes\nk\n");
        Assert.Equal(frame, TileMapRenderer.Pick(sheet, "ground", up, down, left, right)!.name);
        // A tile with a single plain frame gets it whatever its neighbours are, and a name without
        // frames gives null, not an exception.
        Assert.Equal("spikes", TileMapRenderer.Pick(sheet, "spikes", up, down, left, right)!.name);
        Assert.Null(TileMapRenderer.Pick(sheet, "lava", up, down, left, right));
    }

    [Fact]
    public void MissingAutoTileFramesFallBackToTheFill()
    {
        var sheet = SpriteSheet.Parse("sprites/T.txt", "palette\nk #000000\nframe rock_tc\nk\n\nframe rock_mc\nk\n");
        // These neighbours ask for rock_tlr, which the sheet lacks, so the top row's centre frame
        // stands in. The next case asks for rock_bl; with no bottom frames at all it ends at
        // rock_mc.
        Assert.Equal("rock_tc", TileMapRenderer.Pick(sheet, "rock", false, true, false, false)!.name);
        Assert.Equal("rock_mc", TileMapRenderer.Pick(sheet, "rock", true, false, false, true)!.name);
    }

    [Theory]
    [InlineData(true, 0, 2f)]
    [InlineData(true, 1, 2f)]
    [InlineData(true, 3.5f, 1f)]     // 3/8 of the way in, four bands: rounds up to the half band
    [InlineData(false, 3.5f, 0.75f)]
    [InlineData(true, 4.9f, 0.5f)]
    [InlineData(true, 5, 0f)]
    [InlineData(false, 9, 0f)]
    public void LightsFadeFromTheInnerToTheOuterRadius(bool banded, float distance, float strength)
    {
        var light = new SceneObject("light").AddComponent<Light2D>();
        light.innerRadius = 1;
        light.outerRadius = 5;
        light.intensity = 2;
        light.falloffSteps = banded ? 4 : 0;
        // Strength is the share of the fade left, times the intensity. At 3.5 the share is (5 -
        // 3.5) / 4 = 0.375, giving 0.75 unbanded; with four bands 1.5 bands round up to 2, so 0.5
        // × 2 = 1. At 4.9 the share is 0.025, which still rounds up to one band: 0.25 × 2 = 0.5.
        Assert.Equal(strength, light.StrengthAt(distance), 4);
    }

    [Fact]
    public void MeshBoundsAndLineSizing()
    {
        var mesh = new Mesh { vertices = new[] { new Vector3(1, 2, 0), new Vector3(-3, 5, 0), new Vector3(0, -1, 0) }, triangles = new[] { 0, 1, 2 } };
        mesh.RecalculateBounds();
        // The bounds are the smallest and largest x and y over the vertices, so a corner need not
        // be a vertex: (-3, -1) mixes the second and the third.
        Assert.Equal((new Vector2(-3, -1), new Vector2(1, 5)), mesh.bounds);

        var line = new SceneObject("line").AddComponent<LineRenderer>();
        // The count comes first so that there is a point 1 to set.
        line.positionCount = 2;
        line.SetPosition(1, new Vector3(3, 4, 0));
        line.width = 0.1f;
        Assert.Equal(new Vector3(3, 4, 0), line.GetPosition(1));
        Assert.Equal((0.1f, 0.1f), (line.startWidth, line.endWidth));
    }
}
