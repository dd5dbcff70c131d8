using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;
using Xunit;

namespace Gancho.Tests.Feel;

/// The character's animation, the effects and the eased cameras drawn in a real window along
/// the shipped replays, kept as filmstrips (in $GANCHO_SCREENSHOTS/feel when set, else a
/// temporary folder; tests/screenshots/feel holds a copy), with checks of what they must show.
/// Runs only where there is a display.
public sealed class FilmstripTests
{
    static string ShotDir => Path.Combine(ShotFolder.root, "feel");

    static readonly Vector2 Around = new(2.5f, 2.5f);

    static void NeedDisplay() => Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");

    /// Plays a level's replay headless to the frame before the first one shown, then calls
    /// each frame of the range, every step frames drawn into the strip.
    static void Along(string level, int from, int to, int step, Action<GameWorld, Filmstrip, int> frame)
    {
        var replay = ReplayFile.Load(Path.Combine(GameSetup.DefaultDataRoot, "replays", level + ".replay"));
        using var world = new GameWorld();
        GameRandom.Seed(replay.seed);
        try
        {
            Input.Install(world.runtime, new ReplayInput(replay));
            world.Load(level);
            world.Frames(from - 1);
            using var film = new Filmstrip();
            for (int f = from; f <= to; f++)
            {
                world.runtime.RunFrame(1 / 60f);
                frame(world, film, f);
            }
        }
        finally { Input.Uninstall(); }
    }

    static Vector2 Player() => GameMaster.player is { } p ? new Vector2(p.obj.position.X, p.obj.position.Y) : Vector2.Zero;

    static PlayerAnimator Animator() => GameMaster.player!.obj.Find("Sprite")!.GetComponent<PlayerAnimator>()!;

    [SkippableFact]
    public void JumpAndLanding()
    {
        NeedDisplay();
        var states = new HashSet<string>();
        float lowest = 1, narrowest = 1;
        Along("Fase1", 74, 116, 1, (w, film, f) =>
        {
            var a = Animator();
            states.Add(a.anim!.currentState);
            if (f <= 84) narrowest = MathF.Min(narrowest, a.drawnScale.X);
            if (f >= 105) lowest = MathF.Min(lowest, a.drawnScale.Y);
            if (f % 3 == 2) film.Capture(w.runtime, Player(), Around, enlarge: 3);
            if (f == 116) film.Save(Path.Combine(ShotDir, "jump-and-landing.png"));
        });
        Assert.Superset(new HashSet<string> { "Jump", "Rise", "Apex", "Air" }, states);
        Assert.True(narrowest < 0.95f, $"no stretch at take-off ({narrowest})");
        Assert.True(lowest < 0.9f, $"no squash on landing ({lowest})");
    }

    [SkippableFact]
    public void Swing()
    {
        NeedDisplay();
        float widest = 0;
        Along("Fase2", 268, 298, 1, (w, film, f) =>
        {
            var p = GameMaster.player!;
            if (p.isGrappled && p.grapple!.isOut)
            {
                var a = Animator();
                widest = MathF.Max(widest, MathF.Abs(a.drawnLean));
                // The rope leaves from the raised hand, not the body's centre.
                var start = p.grapple.lr!.GetPosition(0);
                float fromCentre = Vector2.Distance(new Vector2(start.X, start.Y), Player());
                Assert.InRange(fromCentre, 0.5f, 0.75f);
            }
            if (f % 4 == 0) film.Capture(w.runtime, Player(), new Vector2(2.5f, 2.5f), enlarge: 3);
            if (f == 298) film.Save(Path.Combine(ShotDir, "swing.png"));
        });
        Assert.True(widest > 15, $"the character never leaned along the rope (at most {widest}°)");
    }

    [SkippableFact]
    public void Death()
    {
        NeedDisplay();
        Along("Fase1", 144, 196, 1, (w, film, f) =>
        {
            if (f % 4 == 0) film.Capture(w.runtime, Player(), Around);
            if (f == 196) film.Save(Path.Combine(ShotDir, "death.png"));
        });
    }

    [SkippableFact]
    public void TeleportOut()
    {
        NeedDisplay();
        var alphas = new List<float>();
        bool stretched = false;
        Along("Fase1", 1074, 1150, 1, (w, film, f) =>
        {
            var fade = SceneObject.FindFirst<ExitFade>()!;
            alphas.Add(fade.alpha);
            if (GameMaster.player is { isTeleporting: true, morreu: false }) stretched |= Animator().drawnScale.Y > 1.4f;
            if (f % 4 == 2) film.Capture(w.runtime, Player(), new Vector2(3, 3));
            if (f == 1150) film.Save(Path.Combine(ShotDir, "teleport-out.png"));
        });
        Assert.True(stretched, "the character was not drawn up into the beam");
        // Black by the load, then clear again on the next level.
        Assert.Contains(alphas, a => a >= 0.99f);
        Assert.True(alphas[^1] == 0, $"the next level is still covered ({alphas[^1]})");
    }

    [SkippableFact]
    public void TitleOverFourSeconds()
    {
        NeedDisplay();
        using var world = new GameWorld();
        world.Load("Menu");
        using var film = new Filmstrip();
        var shots = new List<Raylib_cs.Image>();
        for (int f = 1; f <= 240; f++)
        {
            world.runtime.RunFrame(1 / 60f);
            if (f % 30 == 10) shots.Add(film.Capture(world.runtime, null, Vector2.Zero, enlarge: 1));
        }
        film.Save(Path.Combine(ShotDir, "title.png"), perRow: 2);
        // The picture changes from one shot to the next: flames, glow and stars move.
        for (int i = 1; i < shots.Count; i++)
            Assert.True(Filmstrip.Difference(shots[i - 1], shots[i]) > 0.001f, $"title shots {i} and {i + 1} are the same picture");
    }

    [SkippableFact]
    public void BlockTransition()
    {
        NeedDisplay();
        Vector3? before = null;
        int cut = 0;
        var drawn = new List<float>();
        float settledAt = float.NaN, logical = 0;
        Along("Fase2", 280, 460, 1, (w, film, f) =>
        {
            var cam = Platform.Rendering.Camera.main!;
            var here = cam.obj.position;
            if (cut == 0 && before is { } b && b.X != here.X) cut = f;
            before = here;
            if (cut > 0 && f - cut <= 20)
            {
                drawn.Add(cam.drawnCenter.X);
                if ((f - cut) % 2 == 0) film.Capture(w.runtime, null, Vector2.Zero, enlarge: 1);
                if (f - cut == 20)
                {
                    film.Save(Path.Combine(ShotDir, "block-transition.png"), perRow: 2);
                    (settledAt, logical) = (cam.drawnCenter.X, cam.snappedCenter.X);
                }
            }
        });
        Assert.True(cut > 0, "the camera never stepped to another screen");
        // The picture eases across in several frames, never jumping a whole screen at once.
        var steps = drawn.Zip(drawn.Skip(1), (a, b) => MathF.Abs(b - a)).ToList();
        Assert.True(steps.Max() < 8, $"the picture cut ({steps.Max()} units in one frame)");
        Assert.True(steps.Count(s => s > 0.01f) >= 6, "the slide took fewer than six frames");
        Assert.Equal(logical, settledAt);
    }

    [SkippableFact]
    public void HookCues()
    {
        NeedDisplay();
        using var world = new GameWorld();
        world.Load("Fase2");
        world.Frames(30);
        var p = GameMaster.player!;
        using var film = new Filmstrip();
        // On the ground a press cannot fire: a small grey puff at the hand.
        p.GrappleButton();
        for (int f = 0; f < 12; f++)
        {
            world.runtime.RunFrame(1 / 60f);
            if (f % 3 == 0) film.Capture(world.runtime, Player(), Around, enlarge: 3);
        }
        // In the air with no pivot in reach: the flash out to the hook's reach, fading fast.
        p.rb!.gravityScale = 0;
        p.rb.velocity = Vector2.Zero;
        p.obj.position += new Vector3(0, 2.5f, 0);
        world.Frames(2);
        Assert.False(p.collision!.onGround);
        p.GrappleButton();
        Assert.False(p.isGrappled);
        for (int f = 0; f < 24; f++)
        {
            world.runtime.RunFrame(1 / 60f);
            if (f % 4 == 0) film.Capture(world.runtime, Player(), new Vector2(7, 7), enlarge: 1);
        }
        film.Save(Path.Combine(ShotDir, "hook-cues.png"), perRow: 5);
    }
}
