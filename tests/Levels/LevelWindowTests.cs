using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Raylib_cs;
using Xunit;

namespace Gancho.Tests.Levels;

/// The two test levels drawn in real windows of two sizes, part way through their replays: the
/// screen-by-screen camera of Fase2 and the follow camera of Fase3. Runs only where there is a
/// display; the pictures are kept in $GANCHO_SCREENSHOTS when set (tests/screenshots holds a copy).
public sealed class LevelWindowTests
{
    static string ShotDir => Environment.GetEnvironmentVariable("GANCHO_SCREENSHOTS") is { Length: > 0 } d
        ? d : Path.Combine(Path.GetTempPath(), "gancho-screens");

    /// Plays the level's replay headless up to the frame before, then draws that frame in a
    /// window of the given size; returns the main camera's centre and the character's position.
    static (Vector2 camera, Vector2 player, BoxVolume? bounds) Shot(string level, int frame, int width, int height, string file)
    {
        var replay = ReplayFile.Load(Path.Combine(GameSetup.DefaultDataRoot, "replays", level + ".replay"));
        using var world = new GameWorld();
        GameRandom.Seed(replay.seed);
        var saved = (RaylibDisplay.drawWorld, RaylibDisplay.prepareWorld);
        RaylibDisplay? display = null;
        try
        {
            Input.Install(world.runtime, new ReplayInput(replay));
            world.Load(level);
            world.Frames(frame - 1);
            WorldRenderer.Install();
            display = new RaylibDisplay(width, height, false);
            world.runtime.RunFrame(1 / 60f);
            display.RequestScreenshot(file);
            display.Draw(world.runtime);
            var cam = Platform.Rendering.Camera.main!.obj.position;
            var p = GameMaster.player!.obj.position;
            var bounds = SceneObject.FindFirst<BoxVolume>();
            return (new Vector2(cam.X, cam.Y), new Vector2(p.X, p.Y), bounds);
        }
        finally
        {
            display?.Dispose();
            (RaylibDisplay.drawWorld, RaylibDisplay.prepareWorld) = saved;
            Input.Uninstall();
        }
    }

    static Color Pixel(string png, int x, int y)
    {
        var image = Raylib.LoadImage(png);
        try { return Raylib.GetImageColor(image, x, y); }
        finally { Raylib.UnloadImage(image); }
    }

    static bool Black(Color c) => c.R + c.G + c.B == 0;

    [SkippableTheory]
    [InlineData(1024, 512)]
    [InlineData(1280, 720)]
    public void BothCamerasFrameTheirLevelInAWindowOfEitherSize(int width, int height)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        Directory.CreateDirectory(ShotDir);
        var (x, y, scale) = RaylibDisplay.WorldPlacement(width, height);

        // Swinging over the chasm: the camera sits on its 16-unit grid, the character within half a screen.
        var blocks = Path.Combine(ShotDir, $"fase2-blocks-{width}x{height}.png");
        var (camera, player, _) = Shot("Fase2", 262, width, height, blocks);
        Assert.Equal(0, (camera.X - 16) % 16);
        Assert.Equal(0, (camera.Y - 8) % 16);
        Assert.InRange(player.X - camera.X, -8, 8);
        Assert.InRange(player.Y - camera.Y, -8, 8);

        // On the lift, the lava rising below: the follow camera keeps near the character, inside the level's box.
        var follow = Path.Combine(ShotDir, $"fase3-follow-{width}x{height}.png");
        (camera, player, var box) = Shot("Fase3", 400, width, height, follow);
        Assert.InRange(player.X - camera.X, -3, 3);
        Assert.InRange(player.Y - camera.Y, -4, 2);
        Assert.InRange(camera.X - 16, box!.min.X - 0.5f, box.max.X - 32 + 0.5f);
        Assert.InRange(camera.Y - 8, box.min.Y - 0.5f, box.max.Y - 16 + 0.5f);

        foreach (var png in new[] { blocks, follow })
        {
            // The world fills its whole-factor rectangle, letterboxed in black around it.
            Assert.False(Black(Pixel(png, (int)x + 4, (int)y + 4)), $"{png}: the world picture is missing at its corner");
            if (x >= 1) Assert.True(Black(Pixel(png, (int)x - 1, height / 2)), $"{png}: no letterbox left of the world");
            if (y >= 1) Assert.True(Black(Pixel(png, width / 2, (int)y - 1)), $"{png}: no letterbox above the world");
            Assert.Equal(512 * scale, (int)(width - 2 * x));
        }
    }
}
