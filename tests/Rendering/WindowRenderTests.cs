/*
 * Builds one scene, draws it in a real window and checks the colours in the saved screenshots. The
 * scene grows in stages, with a frame run and a screenshot after each: plain sprites, tiles and
 * meshes, then shader effects, then darkness with lights, then a second low-resolution camera.
 * Only when the window is closed are the PNG files read back, through Pixel for single points and
 * Picture for whole cells. The positions checked depend on the 1024 × 512 window, where one world
 * unit is 32 pixels.
 */
using Gancho.Platform.Physics;
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Color = Raylib_cs.Color;
using Raylib = Raylib_cs.Raylib;
using Xunit;

namespace Gancho.Tests.Rendering;

/// Draws real frames in a window and checks pixels of the screenshots. Runs only where there is
/// a display (a virtual one in CI); the pictures are kept in $GANCHO_SCREENSHOTS when set.
public sealed class WindowRenderTests
{
    /// A tile grid from text rows, standing in for the physics tile map.
    sealed class Grid : Behaviour, ITileGrid
    {
        /// <summary>
        /// Row 0 is the top one. The width is read from it alone and cells are indexed unchecked,
        /// so rows must be equally long and callers must stay inside width and height.
        /// </summary>
        public string[] rows = Array.Empty<string>();
        public Dictionary<char, string> legend = new();
        public Vector4 tint = Vector4.One;
        public int width => rows.Length == 0 ? 0 : rows[0].Length;
        public int height => rows.Length;
        public char CellAt(int x, int y) => rows[y][x];
        public Vector2 origin => new(obj.position.X, obj.position.Y);
        public Vector4 color => tint;
        /// <summary>
        /// A character missing from the legend, such as '.', gives null, which stands for an empty
        /// cell.
        /// </summary>
        public string? TileNameAt(int x, int y) => legend.GetValueOrDefault(rows[y][x]);
    }

    /// <summary>
    /// 32 columns by 16 rows, exactly what the main camera shows. With the map at the world origin,
    /// cell (x, y) has its top-left corner at world (x, -y).
    /// </summary>
    static readonly string[] Level =
    {
        "................................",
        "................................",
        "................................",
        "................................",
        "................................",
        "................................",
        "................................",
        "..........................#.....",
        "..........................#.....",
        "...................gggg...#.....",
        "..........................#.....",
        "gggg........................gggg",
        "gggg.....^^^^..............ggggg",
        "ggggggggggggggggg..ggggggggggggg",
        "ggggggggggggggggg..ggggggggggggg",
        "ggggggggggggggggg..ggggggggggggg",
    };

    static string ShotDir => ShotFolder.root;

    /// <summary>
    /// Puts a sprite on an object of its own in the current scene, so the scene must exist first.
    /// The higher orders passed below keep heroes and frames in front of what has order 0.
    /// </summary>
    static SpriteRenderer Sprite(string name, Sprite sprite, Vector2 at, int order = 0)
    {
        var o = new SceneObject(name);
        o.position = new Vector3(at, 0);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>
    /// Loads the whole file for one pixel, which is fine for a few points; Picture is for reading
    /// many.
    /// </summary>
    static Color Pixel(string png, int x, int y)
    {
        using var picture = new Picture(png);
        return picture[x, y];
    }

    /// A screenshot held in memory while many of its pixels are read.
    sealed class Picture : IDisposable
    {
        readonly Raylib_cs.Image image;
        public Picture(string png) => image = Raylib.LoadImage(png);
        public Color this[int x, int y] => Raylib.GetImageColor(image, x, y);
        public void Dispose() => Raylib.UnloadImage(image);

        /// The window pixels of the one-unit cell whose top-left world corner is (wx, wy).
        public IEnumerable<(int x, int y, Color c)> Cell(float wx, float wy)
        {
            // World y points up and image y down, hence the minus sign. Pixels come row by row, so
            // in a list made from a cell, pixel (x, y) is at y × 32 + x; the block and tint checks
            // rely on that order.
            int x0 = (int)MathF.Round(wx * 32), y0 = (int)MathF.Round(-wy * 32);
            for (int y = y0; y < y0 + 32; y++)
                for (int x = x0; x < x0 + 32; x++)
                    yield return (x - x0, y - y0, this[x, y]);
        }
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The tolerance leaves room for
    /// rounding in blends.
    /// </summary>
    static bool Near(Color a, Color b, int tolerance = 2) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    static void AssertColour(string hex, Color c)
    {
        var want = UiPainter.ToColor(ObjectBuilder.Hex(hex));
        Assert.True(Math.Abs(want.R - c.R) <= 2 && Math.Abs(want.G - c.G) <= 2 && Math.Abs(want.B - c.B) <= 2,
            $"expected {hex}, got {c.R},{c.G},{c.B}");
    }

    [SkippableFact]
    public void TheWorldDrawsSpritesTilesLightsAndShaders()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        Directory.CreateDirectory(ShotDir);
        var runtime = GameSetup.StartRuntime(GameSetup.DefaultDataRoot);
        RaylibDisplay? display = null;
        // These hooks are static and would outlive the test, so their values are kept here and put
        // back in the finally block.
        var saved = (RaylibDisplay.drawWorld, RaylibDisplay.prepareWorld);
        try
        {
            runtime.CreateScene("Look");
            var cam = new SceneObject("Main Camera").AddComponent<Platform.Rendering.Camera>();
            // The view is 32 × 16 units, so this centre puts its top-left corner at world (0, 0)
            // and window pixels become world units times 32.
            cam.obj.position = new Vector3(16, -8, -10);

            var map = new SceneObject("Map");
            var grid = map.AddComponent<Grid>();
            grid.rows = Level;
            grid.legend = new() { ['g'] = "ground", ['#'] = "wall", ['^'] = "spikes" };
            var tiles = map.AddComponent<TileMapRenderer>();
            tiles.tiles = Assets.Load<SpriteSheet>("sprites/Tiles.txt");

            var props = Assets.Load<SpriteSheet>("sprites/Props.txt");
            var player = Assets.Load<SpriteSheet>("sprites/Player.txt");
            Sprite("Spawn", props.Get("spawn0"), new Vector2(2.5f, -10.5f));
            Sprite("Teleporter", props.Get("teleporter_idle0"), new Vector2(30.5f, -10));
            Sprite("Pivot", props.Get("pivot_idle0"), new Vector2(12.5f, -4.5f));
            Sprite("Red pivot", props.Get("pivot_red0"), new Vector2(22.5f, -3.5f));
            var hero = Sprite("Hero", player.Get("Gancho_idle0"), new Vector2(6.5f, -12.5f), 10);
            var mirrored = Sprite("Mirrored", player.Get("Gancho_idle0"), new Vector2(8.5f, -12.5f), 10);
            mirrored.flipX = true;
            for (int i = 0; i < player.sprites.Count; i++)
                Sprite("Frame", player.sprites[i], new Vector2(0.5f + i * 1.25f, -0.5f), 5);
            string[] skins = { "Noite", "Brasa", "Musgo" };
            for (int s = 0; s < skins.Length; s++)
            {
                var sheet = SpriteSheet.Resource("Characters/" + skins[s])!;
                // Takes frames 0, 4, 8 and 12, wrapping round in a shorter sheet, and lays the
                // skins side by side, four places each.
                for (int i = 0; i < 4; i++)
                    Sprite("Skin", sheet.sprites[i * 4 % sheet.sprites.Count], new Vector2(0.5f + (s * 4 + i) * 1.25f, -1.75f), 5);
            }
            var rope = new SceneObject("Rope").AddComponent<LineRenderer>();
            rope.SetPositions(new[] { new Vector3(12.5f, -5f, 0), new Vector3(8.5f, -12f, 0) });
            rope.width = 1 / 16f;
            rope.color = ObjectBuilder.Hex("#A5A8B5");
            var fan = new SceneObject("Fan").AddComponent<MeshRenderer>();
            // Both triangles start at vertex 0 and share the edge to vertex 2. They meet without
            // overlapping, so the half-transparent colour is not laid on twice.
            fan.mesh = new Mesh
            {
                vertices = new[] { new Vector3(22.5f, -3.5f, 0), new Vector3(26, -6, 0), new Vector3(25, -7.5f, 0), new Vector3(23, -8, 0) },
                triangles = new[] { 0, 1, 2, 0, 2, 3 },
            };
            fan.color = new Vector4(1, 0, 0, 100 / 255f);
            var veil = new SceneObject("Veil").AddComponent<MeshRenderer>();
            veil.mesh = new Mesh
            {
                vertices = new[] { new Vector3(26, -2, 0), new Vector3(28, -2, 0), new Vector3(28, -4, 0), new Vector3(26, -4, 0) },
                triangles = new[] { 0, 1, 2, 0, 2, 3 },
            };
            veil.material = Assets.Load<Material>("shaders/Flash.material.json");
            // Sets the colour on the renderer's own copy, leaving the loaded Flash material as it
            // was.
            veil.OwnMaterial().color = new Vector4(1, 0, 0, 0.5f);

            WorldRenderer.Install();
            display = new RaylibDisplay(1024, 512, false);
            // The scene is updated first and then drawn. The screenshot is asked for before the
            // Draw call that is to be captured.
            runtime.RunFrame(1 / 60f);

            var plain = Path.Combine(ShotDir, "world.png");
            display.RequestScreenshot(plain);
            display.Draw(runtime);

            // Dissolving, pixelated and tinted copies of the hero, then the level in the dark with lights.
            var dissolve = Assets.Load<Material>("shaders/Player.material.json");
            // The five copies get the values 1, 0.78, 0.56, 0.34 and 0.12, from whole to nearly
            // gone. They start from one material, so each needs its own copy to hold its value.
            for (int i = 0; i < 5; i++)
            {
                var sr = Sprite("Dissolve", player.Get("Gancho_idle0"), new Vector2(17.5f + i * 1.25f, -12.5f), 10);
                sr.material = dissolve;
                sr.OwnMaterial().SetFloat("_TeleportValue", 1 - i * 0.22f);
            }
            var pixel = Sprite("Pixelated", player.Get("Gancho_idle0"), new Vector2(24f, -12.5f), 10);
            pixel.material = Assets.Load<Material>("shaders/Pixelate.material.json");
            // A sprite one unit wide covers 32 window pixels, so 8 blocks across are 4 window
            // pixels each.
            pixel.OwnMaterial().SetFloat("_Pixels", 8);
            var tinted = Sprite("Tinted", player.Get("Gancho_idle0"), new Vector2(25.25f, -12.5f), 10);
            tinted.material = Assets.Load<Material>("shaders/Tint.material.json");
            tinted.OwnMaterial().color = new Vector4(0.4f, 1, 0.4f, 1);
            runtime.RunFrame(1 / 60f);
            var shaded = Path.Combine(ShotDir, "world-shaders.png");
            display.RequestScreenshot(shaded);
            display.Draw(runtime);

            // Lowers the ambient light first, so that the lights have darkness to stand out from.
            // They reach 5 units, and the sky point compared later is about 5.5 from the nearest.
            cam.ambientLight = new Vector4(0.25f, 0.25f, 0.4f, 1);
            foreach (var (at, colour) in new[] { (new Vector2(7, -12), "#FFE7B0FF"), (new Vector2(30.5f, -10), "#6BE0F2FF"), (new Vector2(19, -11), "#FFFFFFFF") })
            {
                var light = new SceneObject("Light").AddComponent<Light2D>();
                light.obj.position = new Vector3(at, 0);
                light.innerRadius = 1.5f;
                light.outerRadius = 5;
                light.color = ObjectBuilder.Hex(colour);
            }
            runtime.RunFrame(1 / 60f);
            var lit = Path.Combine(ShotDir, "world-lit.png");
            display.RequestScreenshot(lit);
            display.Draw(runtime);

            // A second camera draws into a low-resolution texture that the GUI pass shows over the window.
            var low = new SceneObject("Low Camera").AddComponent<Platform.Rendering.Camera>();
            low.obj.position = new Vector3(6.5f, -12.5f, -10);
            // Half the view's height, so the camera shows 4 units, and 8 across on its 2:1
            // texture. Over the window that is 128 pixels per unit, or 8 per sprite pixel, which
            // puts the hero's top-left corner 64 pixels left of and above the middle.
            low.orthographicSize = 2;
            low.targetTexture = Assets.Load<RenderTexture>("shaders/Pixelized.target.json");
            new SceneObject("Pixelized").AddComponent<PixelizedCamera>().renderTexture = low.targetTexture;
            runtime.RunFrame(1 / 60f);
            var zoomed = Path.Combine(ShotDir, "pixelized.png");
            display.RequestScreenshot(zoomed);
            display.Draw(runtime);
            // The checks below need only the files. Clearing the variable keeps the finally block
            // from disposing the display a second time.
            display.Dispose();
            display = null;

            // 1024 × 512 window: each world pixel is 2 × 2; the camera's top-left is world (0, 0).
            static (int x, int y) At(float wx, float wy) => ((int)(wx * 32), (int)(-wy * 32));
            AssertColour("#1B1E33", Pixel(plain, 700, 200));                    // background
            // World (27, -3), inside the veil. Half of the sky's 1B 1E 33 plus half of pure red
            // gives 8D 0F 19; laid on twice, the red would be stronger.
            AssertColour("#8D0F19", Pixel(plain, 27 * 32, 3 * 32));              // half-transparent red, applied once
            var (gx, gy) = At(20 + 4.5f / 16, -14 - 2.5f / 16);
            AssertColour("#6E4636", Pixel(plain, gx, gy));                       // ground fill, a plain dirt pixel
            // The hero is centred on (6.5, -12.5) and one unit wide, so its top-left corner is (6,
            // -12). Adding 4.5 and 6.5 sixteenths aims at the middle of frame pixel (4, 6), here
            // window pixel (201, 397).
            var (hx, hy) = At(6 + 4.5f / 16, -12 - 6.5f / 16);
            AssertColour("#C0703A", Pixel(plain, hx, hy));                      // hair: frame pixel (4, 6)
            // The mirrored hero spans 8 to 9, so the same frame column is counted back from its
            // right edge.
            var (mx, my) = At(9 - 4.5f / 16, -12 - 6.5f / 16);
            AssertColour("#C0703A", Pixel(plain, mx, my));                      // the mirrored frame's, from its right
            // A point away from the lights, where only the lowered ambient light can have changed
            // the colour.
            Assert.True(Pixel(lit, 700, 200).B < Pixel(plain, 700, 200).B);       // ambient darkens the sky
            // The low camera shows 8 × 4 units around the hero over the whole window: 128 window pixels per unit.
            AssertColour("#C0703A", Pixel(zoomed, 512 - 64 + 4 * 8 + 4, 256 - 64 + 6 * 8 + 4));

            using var picture = new Picture(shaded);
            var sky = picture[700, 200];
            // Serves as the reference for the shader checks: the same frame drawn without an
            // effect, against the same empty sky. A pixel that differs from the sky counts as the
            // hero's, and the minimum of 100 shows that there is a sprite to compare.
            var hero0 = picture.Cell(6, -12).ToList();
            int heroPixels = hero0.Count(p => !Near(p.c, sky));
            Assert.True(heroPixels > 100, $"{heroPixels} hero pixels");

            // The dissolve hides more of the sprite as its value falls, glowing at the edge between.
            var edge = UiPainter.ToColor(ObjectBuilder.Hex("#FFF0A0"));
            var shown = Enumerable.Range(0, 5).Select(i => picture.Cell(17 + i * 1.25f, -12).Count(p => !Near(p.c, sky))).ToList();
            // At value 1 nothing is dissolved, so the count must match the plain hero's exactly.
            // After that it may stay level but not rise, and at 0.12 less than a third is left.
            Assert.Equal(heroPixels, shown[0]);
            for (int i = 1; i < 5; i++) Assert.True(shown[i] <= shown[i - 1], $"dissolve pixels {string.Join(", ", shown)}");
            Assert.True(shown[2] < shown[0] && shown[4] < heroPixels / 3, $"dissolve pixels {string.Join(", ", shown)}");
            Assert.Contains(picture.Cell(17 + 2 * 1.25f, -12), p => Near(p.c, edge, 4));

            // Pixelated to 8 blocks across, the sprite is made of 4 × 4 window-pixel squares.
            var blocks = picture.Cell(23.5f, -12).ToList();
            Assert.True(blocks.Count(p => !Near(p.c, sky)) > 100);
            // The index leads to the top-left pixel of the block holding p. For (7, 9) that is
            // column 4 of row 8: 8 × 32 + 4 = 260.
            Assert.All(blocks, p => Assert.True(Near(p.c, blocks[(p.y / 4 * 4) * 32 + p.x / 4 * 4].c), $"pixel ({p.x}, {p.y}) breaks its block"));
            // At least one pixel must differ from the plain hero, or a shader that changed nothing
            // could pass.
            Assert.Contains(blocks, p => !Near(p.c, hero0[p.y * 32 + p.x].c));

            // Tinted (0.4, 1, 0.4): every sprite pixel is the hero's with red and blue scaled down.
            var tint = picture.Cell(24.75f, -12).ToList();
            for (int k = 0; k < tint.Count; k++)
            {
                var (h, t) = (hero0[k].c, tint[k].c);
                // Sky seen around the sprite is not tinted. The hair colour 192, 112, 58 should
                // become 76, 112, 23: the casts cut off the fraction, and the wider tolerance of 3
                // allows for the graphics card rounding otherwise.
                var want = Near(h, sky) ? sky : new Color((byte)(h.R * 0.4f), h.G, (byte)(h.B * 0.4f), (byte)255);
                Assert.True(Near(want, t, 3), $"tinted pixel {k}: want {want.R},{want.G},{want.B}, got {t.R},{t.G},{t.B}");
            }
        }
        finally
        {
            // Null when the window was already closed above or never opened; after a failure in
            // between, this closes it before the hooks and the runtime go.
            display?.Dispose();
            (RaylibDisplay.drawWorld, RaylibDisplay.prepareWorld) = saved;
            runtime.Shutdown();
        }
    }
}
