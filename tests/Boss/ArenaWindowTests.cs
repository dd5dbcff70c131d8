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
    static string ShotDir => ShotFolder.root;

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

    /// The arena's texts in both languages: the timer over the fight, the pause panel over it, and
    /// the level's card at the teleporter with the fight's long time and a new record. The
    /// card's lines must fit its box in the pixel font.
    [SkippableTheory]
    [InlineData("pt")]
    [InlineData("en")]
    public void TheArenasTextsReadInEitherLanguage(string language)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        Directory.CreateDirectory(ShotDir);
        var replay = ReplayFile.Load(Path.Combine(GameSetup.DefaultDataRoot, "replays", "Fase30.replay"));
        void Seed(Platform.Storage.SettingsStore s)
        {
            s.SetInt("FirstPlay", 0);
            s.SetInt(LevelTimer.ShowTimer, 1);
            s.SetString("Language", language == "pt" ? "Portuguese" : "English");
        }
        try
        {
            // Paused in the second phase, its shots held in the air behind the panel.
            using (var world = new GameWorld(seedSettings: Seed))
            {
                GameRandom.Seed(replay.seed);
                Input.Install(world.runtime, new ReplayInput(replay));
                world.Load("Fase30");
                var boss = SceneObject.FindFirst<Gancho.Game.Boss>()!;
                world.FramesUntil(() => boss.fase == 2 && Flying() >= 3, (int)replay.end);
                var pause = SceneObject.FindFirst<PauseMenu>()!;
                pause.Pausar(true);
                pause.obj.Find("PausePanel")!.SetActive(true);
                pause.obj.Find("PauseButton")!.SetActive(false);
                world.Frames(2);
                Desktop.PageScreenshotTests.Draw(world, Path.Combine(ShotDir, $"arena-pause-{language}.png"));
                Input.Uninstall();
            }

            // The card as the character steps into the teleporter the fight's end opened.
            using (var world = new GameWorld(seedSettings: Seed))
            {
                GameRandom.Seed(replay.seed);
                Input.Install(world.runtime, new ReplayInput(replay));
                world.Load("Fase30");
                world.FramesUntil(() => LevelTimer.instance?.card.framesLeft > 0, (int)replay.end);
                world.Frames(20);
                var card = LevelTimer.instance!.card;
                Assert.Equal("Fase30", card.level);
                Assert.True(card.newRecord);
                Desktop.PageScreenshotTests.Draw(world, Path.Combine(ShotDir, $"arena-done-{language}.png"));
                var lines = card.Lines();
                Assert.StartsWith(language == "pt" ? "Fase 30 concluída" : "Level 30 complete", lines[0]);
                for (int i = 0; i < lines.Length; i++)
                    Assert.True(Platform.Rendering.PixelFont.current.Width(lines[i], i == 0 ? 22 : 18) < 500, $"\"{lines[i]}\" overflows the card");
                Input.Uninstall();
            }
        }
        finally
        {
            Input.Uninstall();
            LocalisationSystem.language = LocalisationSystem.Language.Portuguese;
        }
    }
}
