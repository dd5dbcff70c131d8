using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Raylib_cs;
using Xunit;

namespace Gancho.Tests.Arena;

/// The arena drawn in a real window at the moments of its fight, from the shipped replay: each
/// phase's attack in the air, the boss open to a hit, and the final shaking. Runs only where
/// there is a display; the pictures go to $GANCHO_SCREENSHOTS when set (tests/screenshots holds
/// a copy).
public sealed class ArenaWindowTests
{
    static string ShotDir => Environment.GetEnvironmentVariable("GANCHO_SCREENSHOTS") is { Length: > 0 } d
        ? d : Path.Combine(Path.GetTempPath(), "gancho-screens");

    static int Flying() => SceneObject.FindAll<DarkProjectile>().Count(p => p.obj.activeInHierarchy);

    public static TheoryData<string> Moments => new() { "phase1", "phase2", "phase3", "open", "final" };

    /// The frame to draw: a phase where it has the most shots in the air (whatever attacks the
    /// replay's dice gave it), the first swing at the open boss, or the final shaking.
    static long Pick(string moment, ReplayFile replay)
    {
        using var world = new GameWorld();
        GameRandom.Seed(replay.seed);
        try
        {
            Input.Install(world.runtime, new ReplayInput(replay));
            world.Load("Fase30");
            var b = SceneObject.FindFirst<Gancho.Game.Boss>()!;
            long best = -1;
            int most = -1;
            for (long f = 1; f <= replay.end; f++)
            {
                world.runtime.RunFrame(1 / 60f);
                if (moment.StartsWith("phase", StringComparison.Ordinal))
                {
                    if (b.fase == moment[^1] - '0' && Flying() > most) (best, most) = (f, Flying());
                }
                else if (moment == "open" ? b.stunned && !b.aura!.activeSelf && b.head!.obj.activeSelf && GameMaster.player!.isGrappled
                         : b.fase == 4 && b.lavaMexendo && b.nivelLava < -1)
                    return f;
            }
            Assert.True(best > 0, $"the replay never shows {moment}");
            return best;
        }
        finally { Input.Uninstall(); }
    }

    [SkippableTheory]
    [MemberData(nameof(Moments))]
    public void TheFightReadsInAWindow(string moment)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        Directory.CreateDirectory(ShotDir);
        var file = Path.Combine(ShotDir, $"arena-{moment}.png");
        var replay = ReplayFile.Load(Path.Combine(GameSetup.DefaultDataRoot, "replays", "Fase30.replay"));
        long frame = Pick(moment, replay);
        using var world = new GameWorld();
        GameRandom.Seed(replay.seed);
        var saved = (RaylibDisplay.drawWorld, RaylibDisplay.prepareWorld);
        RaylibDisplay? display = null;
        var bossAt = Vector2.Zero;
        try
        {
            Input.Install(world.runtime, new ReplayInput(replay));
            world.Load("Fase30");
            var boss = SceneObject.FindFirst<Gancho.Game.Boss>()!;
            world.Frames((int)frame - 1);
            WorldRenderer.Install();
            display = new RaylibDisplay(1024, 512, false);
            world.runtime.RunFrame(1 / 60f);
            display.RequestScreenshot(file);
            display.Draw(world.runtime);
            bossAt = new Vector2(boss.obj.position.X, boss.obj.position.Y);

            // The arena's fixed framing, shaken by at most a little while the lava moves.
            var cam = Platform.Rendering.Camera.main!.obj.position;
            Assert.InRange(cam.X, 99.5f, 100.5f);
            Assert.InRange(cam.Y, 44.5f, 45.5f);
        }
        finally
        {
            display?.Dispose();
            (RaylibDisplay.drawWorld, RaylibDisplay.prepareWorld) = saved;
            Input.Uninstall();
        }
        // The boss's eye is drawn where the boss is: its white, not the dark backdrop.
        var image = Raylib.LoadImage(file);
        try
        {
            // Two units a pixel of the world picture: 32 window pixels a unit, the view centred on (100, 45).
            int Brightest(float dx, float dy)
            {
                var c = Raylib.GetImageColor(image, (int)(512 + (bossAt.X + dx - 100) * 32), (int)(256 - (bossAt.Y + dy - 45) * 32));
                return Math.Max(c.R, Math.Max(c.G, c.B));
            }
            Assert.True(Math.Max(Brightest(0.5f, 0.5f), Brightest(-0.5f, 0.5f)) > 150, $"{file}: the eye does not stand out");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
