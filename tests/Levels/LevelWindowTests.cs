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
    internal static string ShotDir => ShotFolder.root;

    /// Plays the level's replay headless up to the frame before, then draws that frame in a
    /// window of the given size; returns the main camera's centre and the character's position.
    internal static (Vector2 camera, Vector2 player, BoxVolume? bounds) Shot(string level, int frame, int width, int height, string file, bool pixelPerfect = false)
    {
        var replay = ReplayFile.Load(Path.Combine(GameSetup.DefaultDataRoot, "replays", level + ".replay"));
        using var world = new GameWorld();
        GameRandom.Seed(replay.seed);
        var saved = (RaylibDisplay.drawWorld, RaylibDisplay.prepareWorld);
        RaylibDisplay? display = null;
        try
        {
            Input.Install(world.runtime, new SizedAs(new ReplayInput(replay), new Vector2(width, height)));
            world.Load(level);
            world.Frames(frame - 1);
            WorldRenderer.Install();
            RaylibDisplay.pixelPerfect = pixelPerfect;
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

    /// The replay's input in a window of another size: the view takes the shape of the window shot.
    sealed class SizedAs(IInputSource inner, Vector2 size) : IInputSource
    {
        public void Read(InputState into)
        {
            inner.Read(into);
            into.windowSize = size;
        }
    }

    internal static Color Pixel(string png, int x, int y)
    {
        var image = Raylib.LoadImage(png);
        try { return Raylib.GetImageColor(image, x, y); }
        finally { Raylib.UnloadImage(image); }
    }

    internal static bool Black(Color c) => c.R + c.G + c.B == 0;

    [SkippableTheory]
    [InlineData(1024, 512)]
    [InlineData(1280, 720)]
    public void BothCamerasFrameTheirLevelInAWindowOfEitherSize(int width, int height)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        Directory.CreateDirectory(ShotDir);
        var fit = ScreenFit.For(width, height, pixelPerfect: false);
        float half = fit.pictureWidth / 32f;

        // Swinging over the chasm: the camera sits on its 16-unit grid, the character within half a screen.
        var blocks = Path.Combine(ShotDir, $"fase2-blocks-{width}x{height}.png");
        var (camera, player, _) = Shot("Fase2", 288, width, height, blocks);
        Assert.Equal(0, (camera.X - 16) % 16);
        Assert.Equal(0, (camera.Y - 8) % 16);
        Assert.InRange(player.X - camera.X, -8, 8);
        Assert.InRange(player.Y - camera.Y, -8, 8);

        // On the lift, the lava rising below: the follow camera keeps near the character, inside the level's box.
        var follow = Path.Combine(ShotDir, $"fase3-follow-{width}x{height}.png");
        (camera, player, var box) = Shot("Fase3", 444, width, height, follow);
        Assert.InRange(player.X - camera.X, -3, 3);
        Assert.InRange(player.Y - camera.Y, -4, 2);
        Assert.InRange(camera.X - half, box!.min.X - 0.5f, box.max.X - 2 * half + 0.5f);
        Assert.InRange(camera.Y - 8, box.min.Y - 0.5f, box.max.Y - 16 + 0.5f);

        foreach (var png in new[] { blocks, follow })
        {
            // The world fills the window's height, black only beside it where the shape leaves room.
            Assert.False(Black(Pixel(png, width / 2, 2)), $"{png}: the world picture does not reach the top");
            Assert.False(Black(Pixel(png, width / 2, height - 3)), $"{png}: the world picture does not reach the bottom");
            Assert.False(Black(Pixel(png, 2, height / 2)), $"{png}: the world picture does not reach the left edge");
        }
    }
}
