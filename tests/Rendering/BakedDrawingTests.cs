/*
 * Checks that the renderer's caches change nothing on screen and are refreshed only when they must
 * be. InWindow gives each test a runtime, a window and the installed world renderer; the test
 * builds a scene, then either takes pictures with Shot or draws frames and reads a counter.
 * Pictures of the cached way and the plain way are compared pixel by pixel, while the counters of
 * baked chunks, light map redraws and cast fans show when work was repeated. The renderer's hooks
 * and its shadeLights switch are static, so whatever changes them puts them back in a finally
 * block.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Physics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;
using Raylib = Raylib_cs.Raylib;
using Xunit;

namespace Gancho.Tests.Rendering;

/// Tile maps drawn from baked chunks and light maps kept between frames, against what drawing
/// every tile and every light each frame shows. Needs a display (a virtual one in CI).
public sealed class BakedDrawingTests
{
    static string ShotDir => ShotFolder.root;

    /// <summary>
    /// Has to come first in each test: it throws to skip, before InWindow tries to open a window.
    /// </summary>
    static void NeedDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display to open a window on");

    /// Runs a test with a fresh run, a 1024 × 512 window and the world renderer installed.
    static void InWindow(Action<Runtime, RaylibDisplay> test)
    {
        Directory.CreateDirectory(ShotDir);
        var runtime = GameSetup.StartRuntime(GameSetup.DefaultDataRoot);
        // These hooks belong to the whole process. They are remembered before Install so that
        // later tests find what was there.
        var saved = (RaylibDisplay.drawWorld, RaylibDisplay.prepareWorld);
        RaylibDisplay? display = null;
        try
        {
            runtime.CreateScene("Bake");
            WorldRenderer.Install();
            display = new RaylibDisplay(1024, 512, false);
            test(runtime, display);
        }
        finally
        {
            // The display stays null if the run failed before the window opened. The window is
            // closed before the runtime it draws is shut down.
            display?.Dispose();
            (RaylibDisplay.drawWorld, RaylibDisplay.prepareWorld) = saved;
            runtime.Shutdown();
        }
    }

    /// <summary>
    /// Advances the scene by one frame, draws it and loads the picture. The screenshot is requested
    /// before Draw because that call writes the file, which is read right after. The caller owns
    /// the returned image and must unload it.
    /// </summary>
    static Image Shot(Runtime runtime, RaylibDisplay display, string name)
    {
        var file = Path.Combine(ShotDir, name);
        runtime.RunFrame(1 / 60f);
        display.RequestScreenshot(file);
        display.Draw(runtime);
        return Raylib.LoadImage(file);
    }

    /// Rows of a level wider than one baked chunk: auto-tiled ground, walls, spikes and holes.
    /// Every other pixel of two 1024 × 512 shots: how many differ and by how much at most, and how
    /// many of the second's the predicate counts.
    static (int differing, int worst, int counted) Compare(Image first, Image second, Func<Color, bool>? count = null)
    {
        // Stepping by two in both directions samples 512 × 256 = 131072 pixels, and the counts are
        // out of that number. A pixel's difference is its largest channel difference: (10, 20, 30)
        // against (12, 20, 29) gives 2. Alpha is ignored.
        int worst = 0, differing = 0, counted = 0;
        for (int y = 0; y < 512; y += 2)
            for (int x = 0; x < 1024; x += 2)
            {
                Color a = Raylib.GetImageColor(first, x, y), b = Raylib.GetImageColor(second, x, y);
                int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                worst = Math.Max(worst, d);
                if (d > 0) differing++;
                if (count?.Invoke(b) == true) counted++;
            }
        return (differing, worst, counted);
    }

    /// <summary>
    /// The fixed seed makes the same level on every run. The last four rows (16 to 19 when the
    /// height is 20) are ground with a hole in about one cell of six. Above them a cell is ground,
    /// wall or spikes with a chance of one in nine each, and otherwise empty.
    /// </summary>
    static string[] Rows(int width, int height, int seed)
    {
        var rng = new Random(seed);
        var rows = new string[height];
        for (int y = 0; y < height; y++)
        {
            var row = new char[width];
            for (int x = 0; x < width; x++)
                row[x] = y > height - 5 ? (rng.Next(6) == 0 ? '.' : 'g') : rng.Next(9) switch { 0 => 'g', 1 => '#', 2 => '^', _ => '.' };
            rows[y] = new string(row);
        }
        return rows;
    }

    /// <summary>
    /// Builds a tile map on an object of its own at the given position. The legend has no entry for
    /// '.', the empty cell.
    /// </summary>
    static TileMap Map(string name, string[] rows, Vector2 at)
    {
        var o = new SceneObject(name);
        o.position = new Vector3(at, 0);
        return o.AddComponent(new TileMap
        {
            rows = rows,
            legend = new[]
            {
                new TileLegend { @char = "g", kind = TileLegend.Decor, tile = "ground" },
                new TileLegend { @char = "#", kind = TileLegend.Decor, tile = "wall" },
                new TileLegend { @char = "^", kind = TileLegend.Decor, tile = "spikes" },
            },
        });
    }

    [SkippableFact]
    public void BakedTilesShowWhatTileByTileDrawingShows()
    {
        NeedDisplay();
        InWindow((runtime, display) =>
        {
            var cam = new SceneObject("Main Camera").AddComponent<Platform.Rendering.Camera>();
            // A chunk's edge (32 cells in) runs through the middle of the view.
            cam.obj.position = new Vector3(31.7f, 10, -10);
            var sheet = Assets.Load<SpriteSheet>("sprites/Tiles.txt");
            // The fractional offsets put both maps off the pixel grid: at 16 world pixels to a
            // unit, 0.3 is 4.8 pixels. Whole offsets would not show a rounding difference between
            // the two ways of drawing.
            var back = Map("Back", Rows(48, 20, 1), new Vector2(0.3f, 0));
            var front = Map("Front", Rows(48, 20, 2), new Vector2(0.8f, 0.45f));
            var renderers = new List<TileMapRenderer>();
            // The front map is tinted and half see-through, so blending and sorting order are
            // compared as well as the tiles' shapes.
            foreach (var (map, order, tint) in new[] { (back, 0, Vector4.One), (front, 1, new Vector4(1, 0.8f, 0.6f, 0.5f)) })
            {
                var r = map.obj.AddComponent<TileMapRenderer>();
                r.tiles = sheet;
                r.sortingOrder = order;
                r.color = tint;
                renderers.Add(r);
            }
            // Taken before any sprite is added, so only the tile map renderers have drawn it.
            var baked = Shot(runtime, display, "tiles-baked.png");

            // The same tiles, each drawn by a sprite of its own at its cell's centre, in the same order.
            foreach (var r in renderers)
            {
                var grid = (ITileGrid)r.obj.GetComponent<TileMap>()!;
                for (int y = 0; y < grid.height; y++)
                    for (int x = 0; x < grid.width; x++)
                    {
                        // An empty cell has no tile name and gets no sprite.
                        if (grid.TileNameAt(x, y) is not { } tile) continue;
                        // Cells beyond the map count as the same tile, so ground running off the
                        // map's edge gets no border there. The baked picture must follow the same
                        // rule for the two to match.
                        bool Same(int cx, int cy) => cx < 0 || cy < 0 || cx >= grid.width || cy >= grid.height || grid.TileNameAt(cx, cy) == tile;
                        // The neighbours go in as above, below, left, right. Row numbers grow
                        // downwards, so y - 1 is the row above.
                        var sprite = TileMapRenderer.Pick(sheet, tile, Same(x, y - 1), Same(x, y + 1), Same(x - 1, y), Same(x + 1, y))!;
                        var o = new SceneObject("Tile");
                        // The origin is the map's top left corner, and world y grows upwards while
                        // rows go down. With an origin of (0, 16), cell (2, 0) has its centre at
                        // (2.5, 15.5).
                        o.position = new Vector3(grid.origin.X + x + 0.5f, grid.origin.Y - y - 0.5f, 0);
                        var sr = o.AddComponent<SpriteRenderer>();
                        sr.sprite = sprite;
                        sr.sortingOrder = r.sortingOrder;
                        sr.color = r.color;
                    }
                // Switched off once its sprites exist; left on, the second picture would hold the
                // tiles twice and the see-through map would look denser.
                r.enabled = false;
            }
            var single = Shot(runtime, display, "tiles-one-by-one.png");
            try
            {
                var (differing, worst, _) = Compare(baked, single);
                // Premultiplied colour rounds see-through pixels by a step or two, never more.
                Assert.True(worst <= 3, $"{differing} pixels differ, by up to {worst}");
            }
            finally
            {
                Raylib.UnloadImage(baked);
                Raylib.UnloadImage(single);
            }
        });
    }

    [SkippableFact]
    public void AChangedCellBakesItsChunkAgainAndShows()
    {
        NeedDisplay();
        InWindow((runtime, display) =>
        {
            var cam = new SceneObject("Main Camera").AddComponent<Platform.Rendering.Camera>();
            // With a view of 32 × 16 units this centre puts the world's (0, 0) in the bottom left
            // corner, so cells and window pixels line up simply.
            cam.obj.position = new Vector3(16, 8, -10);
            var rows = Rows(70, 16, 3);
            // The first four cells are forced to ground, so that cell (2, 0) surely has something
            // to lose whatever the seed gave.
            rows[0] = "gggg" + rows[0][4..];
            var map = Map("Level", rows, Vector2.Zero);
            var tiles = map.obj.AddComponent<TileMapRenderer>();
            tiles.tiles = Assets.Load<SpriteSheet>("sprites/Tiles.txt");
            var before = Shot(runtime, display, "cell-before.png");
            // The chunks are 32, 32 and 6 columns wide. The view covers only the first 32 columns,
            // yet all three are counted.
            Assert.Equal(3, tiles.bakedChunks);                       // 70 × 16 cells: three chunks

            // Only the counter matters here, so the picture is released at once. The counter is a
            // running total, which is why it must still read 3.
            Raylib.UnloadImage(Shot(runtime, display, "cell-same.png"));
            Assert.Equal(3, tiles.bakedChunks);                       // nothing changed, nothing baked

            // Cell (2, 0), the top row of the view (world y 15..16), is emptied.
            map.rows[0] = "gg.g" + map.rows[0][4..];
            // Called after the row is edited and before the next frame, which has to show the
            // change.
            map.Rebuild();
            var after = Shot(runtime, display, "cell-after.png");
            try
            {
                // The emptied cell and all its neighbours lie in the first chunk, so the total
                // goes from 3 to 4.
                Assert.Equal(4, tiles.bakedChunks);                   // only the first chunk again
                var sky = UiPainter.ToColor(cam.backgroundColor);
                // A cell covers 32 × 32 window pixels, so (80, 16) is the middle of cell (2, 0).
                Color was = Raylib.GetImageColor(before, 2 * 32 + 16, 16), now = Raylib.GetImageColor(after, 2 * 32 + 16, 16);
                Assert.NotEqual((sky.R, sky.G, sky.B), (was.R, was.G, was.B));
                // With the tile gone, the camera's background colour must show through.
                Assert.Equal((sky.R, sky.G, sky.B), (now.R, now.G, now.B));
            }
            finally
            {
                Raylib.UnloadImage(before);
                Raylib.UnloadImage(after);
            }
        });
    }

    [SkippableFact]
    public void TheLightMapIsDrawnAgainOnlyWhenWhatItShowsChanges()
    {
        NeedDisplay();
        // With the shader off, lights are drawn through the light map, whose redraws are counted
        // here.
        WorldRenderer.shadeLights = false;
        try { InWindow(LightMapRedraws); }
        finally { WorldRenderer.shadeLights = true; }
    }

    /// <summary>
    /// Draws one frame after each of a list of changes and checks whether the camera's redraw
    /// counter rose. The changes are not undone, so each step starts from the state the earlier
    /// ones left, and their order matters.
    /// </summary>
    static void LightMapRedraws(Runtime runtime, RaylibDisplay display)
    {
        {
            var cam = new SceneObject("Main Camera").AddComponent<Platform.Rendering.Camera>();
            cam.obj.position = new Vector3(0, 0, -10);
            cam.ambientLight = new Vector4(0.2f, 0.2f, 0.3f, 1);
            Light2D Light(Vector2 at)
            {
                var l = new SceneObject("Light").AddComponent<Light2D>();
                l.obj.position = new Vector3(at, 0);
                return l;
            }
            var lamp = Light(new Vector2(2, 1));
            // The view spans x from -16 to 16, so changes to this light must not cost a redraw.
            var far = Light(new Vector2(60, 0));              // out of the 32 × 16 view

            // Updates the scene, draws it and returns the running total. The frame must be drawn
            // before the counter is read, or the change would not have been seen yet.
            int Redraws()
            {
                runtime.RunFrame(1 / 60f);
                display.Draw(runtime);
                return WorldRenderer.LightMapRedraws(cam);
            }
            // The first frame has no map to reuse.
            Assert.Equal(1, Redraws());
            // At 16 world pixels to a unit, a move of 0.01 is 0.16 of a pixel and must not count,
            // while 0.5 is 8 pixels and must. The camera's first move of 1 unit stays within the
            // margin; 4 more make 5 in all and leave it.
            var steps = new (string change, Action act, bool redraws)[]
            {
                ("nothing", () => { }, false),
                ("a light out of view moves", () => far.obj.position += new Vector3(1, 0, 0), false),
                ("the light moves by less than a pixel", () => lamp.obj.position += new Vector3(0.01f, 0, 0), false),
                ("the light moves", () => lamp.obj.position += new Vector3(0.5f, 0, 0), true),
                ("its colour", () => lamp.color = new Vector4(1, 0.5f, 0.2f, 1), true),
                ("its outer radius", () => lamp.outerRadius = 6, true),
                ("its intensity", () => lamp.intensity = 0.5f, true),
                ("its steps", () => lamp.falloffSteps = 0, true),
                ("it is switched off", () => lamp.enabled = false, true),
                ("it stays off", () => { }, false),
                ("it is switched on", () => lamp.enabled = true, true),
                ("the camera moves within the map's margin", () => cam.obj.position += new Vector3(1, 0, 0), false),
                ("the camera moves past it", () => cam.obj.position += new Vector3(4, 0, 0), true),
                ("the ambient light", () => cam.ambientLight = new Vector4(0.1f, 0.1f, 0.1f, 1), true),
                ("nothing again", () => { }, false),
            };
            int expected = 1;
            foreach (var (change, act, redraws) in steps)
            {
                act();
                // Raised before the frame is drawn: a needless redraw makes the total too high and
                // a missed one leaves it too low. The message names whichever the step was meant
                // to rule out.
                if (redraws) expected++;
                Assert.True(expected == Redraws(), $"after \"{change}\": {(redraws ? "not drawn again" : "drawn again")}");
            }
        }
    }

    [SkippableFact]
    public void ALightLandsWhereItIsWithTheViewAnywhereOnTheLightMap()
    {
        NeedDisplay();
        InWindow((runtime, display) =>
        {
            var cam = new SceneObject("Main Camera").AddComponent<Platform.Rendering.Camera>();
            // On a white background a pixel's value is the light falling on it: 255 in full light,
            // and about 64 where only the ambient 0.25 reaches.
            cam.backgroundColor = Vector4.One;
            cam.ambientLight = new Vector4(0.25f, 0.25f, 0.25f, 1);
            var lamp = new SceneObject("Lamp").AddComponent<Light2D>();
            // Full light up to 2 units and none beyond 3 leave a narrow fade, so a light drawn
            // slightly out of place changes the probed pixels.
            lamp.innerRadius = 2;
            lamp.outerRadius = 3;
            lamp.falloffSteps = 0;
            lamp.obj.position = new Vector3(4, -2, 0);
            // The view's centre 21 and 13 pixels off the light map's anchor, then 3 and 19 off a negative one.
            foreach (var (camX, camY) in new[] { (21 / 16f, 13 / 16f), (-61 / 16f, -45 / 16f) })
            {
                cam.obj.position = new Vector3(camX, camY, -10);
                var shot = Shot(runtime, display, "light-placed.png");
                try
                {
                    // Window pixels are 2 × 2 world pixels; the view is 32 × 16 units around the camera.
                    Color At(float wx, float wy) => Raylib.GetImageColor(shot, (int)(((wx - camX) * 16 + 256) * 2), (int)((128 - (wy - camY) * 16) * 2));
                    // Probes four directions, because a shifted light would fail on one side only.
                    // The camera's position falls on the window's centre and y is flipped: with
                    // the camera at (21/16, 13/16), the world point (5.8, -2) is read at pixel
                    // (655, 346).
                    foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                    {
                        Assert.True(At(4 + 1.8f * dx, -2 + 1.8f * dy).R > 250, $"inside the inner radius, direction {dx},{dy}, camera {camX},{camY}");
                        // The point lies 0.3 units beyond the outer radius; the range allows 4
                        // either way around 64.
                        Assert.InRange(At(4 + 3.3f * dx, -2 + 3.3f * dy).R, 60, 68);  // ambient only
                    }
                }
                finally { Raylib.UnloadImage(shot); }
            }
        });
    }

    /// Lights of every kind, each seen whole, cut by walls, at a view's edge and piled up past white.
    static void LightsOfEveryKind()
    {
        // The walls stand on the Ground layer, the one the occluded lights are blocked by. The
        // first spans x from 2.5 to 3.5, so it cuts into the light at (0.3, 0.2), which reaches to
        // x = 3.3.
        foreach (var (at, size) in new[] { (new Vector2(3, 0), new Vector2(1, 6)), (new Vector2(-6, -3.2f), new Vector2(9, 1)), (new Vector2(8.3f, 4.1f), new Vector2(3, 0.7f)) })
        {
            var wall = new SceneObject("Wall") { layer = LayerMask.NameToLayer("Ground"), position = new Vector3(at, 0) };
            wall.AddComponent(new BoxCollider { size = size });
        }
        Light2D Light(Vector2 at, string colour, float inner, float outer, float intensity, int steps, bool occluded)
        {
            var o = new SceneObject("Light") { position = new Vector3(at, 0) };
            var l = o.AddComponent(new Light2D { innerRadius = inner, outerRadius = outer, intensity = intensity, falloffSteps = steps });
            // The colour is six hex digits, two for each channel: "FF9A40" gives 255, 154 and 64,
            // divided by 255. Alpha is set to 255, so it ends up as 1.
            l.color = new Vector4(Convert.ToInt32(colour[..2], 16), Convert.ToInt32(colour[2..4], 16), Convert.ToInt32(colour[4..], 16), 255) / 255f;
            // Lights without this mask are the ones meant to shine through the walls.
            if (occluded) l.occluders = LayerMask.GetMask("Ground");
            return l;
        }
        Light(new Vector2(0.3f, 0.2f), "C8D2FF", 0.5f, 3, 0.8f, 4, occluded: true);
        Light(new Vector2(-5.1f, -1.7f), "6BE0F2", 0.5f, 3, 0.8f, 4, occluded: true);
        Light(new Vector2(-3.7f, -1.2f), "FF9A40", 0.3f, 1.8f, 0.7f, 4, occluded: true);
        Light(new Vector2(6, 2.5f), "FF6050", 1, 5, 1.6f, 0, occluded: false);   // past white where it meets the next
        Light(new Vector2(7.5f, 3.2f), "8FE8FF", 1, 4, 1, 4, occluded: true);
        Light(new Vector2(15.4f, -6.9f), "FFFFFF", 2, 6, 1, 3, occluded: false);  // half out of view
        Light(new Vector2(-12, 5), "C070FF", 1, 1, 0.5f, 4, occluded: false);    // no fade at all
    }

    [SkippableFact]
    public void TheLightShaderLightsAsTheLightMapDoes()
    {
        NeedDisplay();
        InWindow((runtime, display) =>
        {
            var cam = new SceneObject("Main Camera").AddComponent<Platform.Rendering.Camera>();
            cam.obj.position = new Vector3(1.3f, 0.6f, -10);
            cam.backgroundColor = new Vector4(0.6f, 0.7f, 0.8f, 1);
            cam.ambientLight = new Vector4(0.15f, 0.12f, 0.25f, 1);
            LightsOfEveryKind();
            runtime.RunFrame(1 / 60f);
            var shaded = Shot(runtime, display, "lights-shaded.png");
            // No redraw means the first picture came from the shader. Without this check the test
            // could compare the light map with itself.
            Assert.Equal(0, WorldRenderer.LightMapRedraws(cam));
            WorldRenderer.shadeLights = false;
            // Given an empty value first, so that the finally block has something to pass on even
            // if the second shot throws.
            Raylib_cs.Image mapped = default;
            try
            {
                mapped = Shot(runtime, display, "lights-mapped.png");
                // The one redraw shows that the switch took effect and this picture came from a
                // light map.
                Assert.Equal(1, WorldRenderer.LightMapRedraws(cam));
                // Ambient light alone leaves red at about 0.6 × 0.15 × 255 = 23, so only pixels
                // reached by a light pass 60.
                var (differing, worst, lit) = Compare(shaded, mapped, c => c.R > 60);
                // Two dark pictures would agree as well, so enough of the view must really be lit.
                Assert.True(lit > 5000, $"only {lit} pixels lit");
                // Rounding may land a pixel on a fan's edge or a fade step on the other side.
                Assert.True(differing <= 20, $"{differing} pixels differ, by up to {worst}");

                // More lights in view than the shader takes: the view is lit from a light map.
                WorldRenderer.shadeLights = true;
                // Added to the seven lights already there, these exceed the limit on their own
                // count. They stand eight to a row, 4 units apart: number 9 is at (-10, -2).
                for (int i = 0; i < LightShade.MaxLights; i++)
                    new SceneObject("Spark") { position = new Vector3(-14 + i % 8 * 4, -6 + i / 8 * 4, 0) }.AddComponent(new Light2D { outerRadius = 0.5f });
                Raylib.UnloadImage(Shot(runtime, display, "lights-many.png"));
                // The total goes from 1 to 2 although shadeLights is on again, so the renderer
                // itself fell back to a light map.
                Assert.Equal(2, WorldRenderer.LightMapRedraws(cam));
            }
            finally
            {
                // The switch is static, so it must be on again for later tests even if an
                // assertion failed while it was off.
                WorldRenderer.shadeLights = true;
                Raylib.UnloadImage(shaded);
                Raylib.UnloadImage(mapped);
            }
        });
    }

    [SkippableFact]
    public void ALightsFanIsCastAgainOnlyWhenTheLightMovesOrChangesItsReach()
    {
        NeedDisplay();
        InWindow((runtime, display) =>
        {
            var cam = new SceneObject("Main Camera").AddComponent<Platform.Rendering.Camera>();
            cam.obj.position = new Vector3(0, 0, -10);
            cam.ambientLight = new Vector4(0.2f, 0.2f, 0.3f, 1);
            // The wall spans x from 2.5 to 3.5 and the lamp at 0.5 reaches to 4.5, so the wall
            // really cuts its light.
            new SceneObject("Wall") { layer = LayerMask.NameToLayer("Ground"), position = new Vector3(3, 0, 0) }.AddComponent(new BoxCollider { size = new Vector2(1, 6) });
            var lamp = new SceneObject("Lamp") { position = new Vector3(0.5f, 0.5f, 0) }.AddComponent(new Light2D { outerRadius = 4, occluders = LayerMask.GetMask("Ground") });
            // This lamp is given no occluders, so it must add nothing to the count.
            new SceneObject("Open lamp") { position = new Vector3(-6, 2, 0) }.AddComponent(new Light2D { outerRadius = 3 });

            // Updates and draws one frame, then returns the camera's running total of cast fans.
            int Casts()
            {
                runtime.RunFrame(1 / 60f);
                display.Draw(runtime);
                return WorldRenderer.FansCast(cam);
            }
            Assert.Equal(1, Casts());                                 // the open lamp has no fan
            // As with the light map, the changes add up and their order matters. A fan depends on
            // where the light stands and how far it reaches, so moving the camera, recolouring or
            // changing the fade steps must reuse it.
            var steps = new (string change, Action act, bool casts)[]
            {
                ("nothing", () => { }, false),
                ("the camera moves", () => cam.obj.position += new Vector3(1.5f, 0, 0), false),
                ("its colour and intensity", () => { lamp.color = new Vector4(1, 0.5f, 0.2f, 1); lamp.intensity = 0.5f; }, false),
                ("its steps", () => lamp.falloffSteps = 2, false),
                ("the light moves", () => lamp.obj.position += new Vector3(0.25f, 0, 0), true),
                ("its outer radius", () => lamp.outerRadius = 5, true),
                ("how far it bleeds into walls", () => lamp.wallBleed = 0.2f, true),
                ("nothing again", () => { }, false),
            };
            int expected = 1;
            foreach (var (change, act, casts) in steps)
            {
                act();
                // The expected total rises by one for a step that must cast; any other count,
                // higher or lower, fails with that step's name.
                if (casts) expected++;
                Assert.True(expected == Casts(), $"after \"{change}\": {(casts ? "not cast again" : "cast again")}");
            }
        });
    }
}
