using System.Diagnostics;
using Gancho.Game;
using Gancho.Platform.Audio;
using Gancho.Platform.Input;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Raylib_cs;

namespace Gancho.Bench;

/// Windowed costs, run under a display (xvfb-run for a virtual one): start-up to the first drawn
/// menu frame, the way the executable starts; then each level's replay in a 1280 × 640 window with
/// no frame-rate cap, with floors measured under the same load in short runs between stretches of
/// play: the bare raylib
/// frame that clears the screen and draws a world texture scaled to where the window shows its
/// world (one point-filtered blit), the blit alone, and a fair one that puts it there through the
/// window's own scaling (the whole factor and the smooth step), the least a frame of the game must
/// do. Beside them, per frame: the off-screen passes, the draw batches and shapes handed to raylib,
/// how often a light map was drawn again, and the fans of occluded lights cast per frame. `--window-floors` times the floors' pieces alone.
static class WindowBench
{
    const int Width = 1280, Height = 640;
    const int WarmupPlays = 1, TimedPlays = 3;

    const int Starts = 5;

    public static void Run(string dataDir, bool levelsOnly)
    {
        if (!levelsOnly) { StartupBench.Runs(Starts); Console.WriteLine(); }
        var display = new RaylibDisplay(Width, Height, fullscreen: false);
        display.SetTargetFrameRate(0);
        try
        {
            var fit = ScreenFit.For(Width, Height, pixelPerfect: false);
            var floor = Raylib.LoadRenderTexture(fit.pictureWidth, fit.pictureHeight);
            Raylib.BeginTextureMode(floor);
            Raylib.ClearBackground(new Color(27, 30, 51, 255));
            Raylib.DrawRectangle(0, 200, 512, 56, new Color(110, 70, 54, 255));
            Raylib.EndTextureMode();
            Console.WriteLine($"{"1280×640, ms",-14} {"frame",8} {"p99",7} {"play",7} {"bare",8} {"÷ bare",7} {"blit",8} {"÷ blit",7} {"fair",8} {"÷ fair",7} {"passes",7} {"batches",8} {"shapes",7} {"light %",7} {"fans",6}");
            foreach (var level in new[] { "Fase1", "Fase3" }) Level(dataDir, display, floor, level);
            Raylib.UnloadRenderTexture(floor);
        }
        finally { display.Dispose(); }
    }

    /// Per-frame figures of one level: the game's frame, the part of it that is play (no drawing),
    /// the floors, and what the frame handed to the graphics card.
    sealed class Figures
    {
        public readonly List<double> frame = new(), play = new(), bare = new(), blit = new(), fair = new();
        public long frames, passes, batches, shapes, lightRedraws, fans;
    }

    static void Level(string dataDir, RaylibDisplay display, RenderTexture2D floor, string level)
    {
        var replay = ReplayFile.Load(Path.Combine(GameSetup.DefaultDataRoot, "replays", level + ".replay"));
        var f = new Figures();
        // Where the window puts its world picture (a sharp fit: a whole factor, then a smooth step).
        var fit = ScreenFit.For(Width, Height, pixelPerfect: false);
        var dest = fit.dest;
        for (int play = 0; play < WarmupPlays + TimedPlays; play++)
        {
            Directory.Delete(dataDir, recursive: true);
            Directory.CreateDirectory(dataDir);
            Settings.store = SettingsStore.Open(dataDir);
            var runtime = GameSetup.StartRuntime(GameSetup.DefaultDataRoot, replay.seed);
            WorldRenderer.Install();  // the run's own drawing hooks
            Input.Install(runtime, new InThisWindow(replay));
            runtime.LoadNow(runtime.sceneList.IndexOf(level));
            bool timed = play >= WarmupPlays;
            if (timed) DrawCounts.Reset();
            long frames = 0;
            for (long n = 0; n < replay.end && GameMaster.player is not { isTeleporting: true, morreu: false }; n++)
            {
                long t0 = Stopwatch.GetTimestamp();
                runtime.RunFrame(1 / 60f);
                double played = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                display.Draw(runtime);
                double frame = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (timed)
                {
                    frames++;
                    f.frame.Add(frame);
                    f.play.Add(played);
                }
                if (n % Block != Block - 1) continue;
                // The window server copies each shown frame while the next is drawn, and that
                // frame waits for it: a floor drawn straight after a game frame pays for the
                // game's picture. So each is timed in runs of its own, between stretches of play.
                long passes = DrawCounts.passes, batches = DrawCounts.batches, shapes = DrawCounts.shapes;
                // The blits are point-filtered; the window's scaler reads the picture smoothly.
                Raylib.SetTextureFilter(floor.Texture, TextureFilter.Point);
                for (int k = 0; k < FloorRun; k++) Keep(timed, f.bare, Floor(() => { Raylib.ClearBackground(Color.Black); RaylibDisplay.DrawOpaque(floor, dest); }));
                for (int k = 0; k < FloorRun; k++) Keep(timed, f.blit, Floor(() => RaylibDisplay.DrawOpaque(floor, dest)));
                for (int k = 0; k < FloorRun; k++) Keep(timed, f.fair, Floor(() => display.ShowPicture(floor, fit, Width, Height)));
                // The floors' own drawing is not the game's.
                DrawCounts.Set(passes, batches, shapes);
            }
            if (timed)
            {
                f.frames += frames;
                f.passes += DrawCounts.passes;
                f.batches += DrawCounts.batches;
                f.shapes += DrawCounts.shapes;
                f.lightRedraws += DrawCounts.lightMapRedraws;
                f.fans += DrawCounts.fansCast;
            }
            Input.Uninstall();
            runtime.Shutdown();
        }
        double med = Measure.Median(f.frame), bareMed = Measure.Median(f.bare), blitMed = Measure.Median(f.blit), fairMed = Measure.Median(f.fair);
        Console.WriteLine($"{level + " replay",-14} {med,8:F3} {P99(f.frame),7:F3} {Measure.Median(f.play),7:F3} {bareMed,8:F3} {med / bareMed,7:F2} {blitMed,8:F3} {med / blitMed,7:F2} {fairMed,8:F3} {med / fairMed,7:F2}" +
            $" {(double)f.passes / f.frames,7:F2} {(double)f.batches / f.frames,8:F1} {(double)f.shapes / f.frames,7:F0} {100.0 * f.lightRedraws / f.frames,7:F1} {(double)f.fans / f.frames,6:F2}");
    }

    /// A replay played as if recorded in the bench's window. A replay says the size of the window
    /// it was made in, and the widgets are laid out for it in the input phase; the bench's window
    /// lays them out again for itself when it draws, twice a frame where play lays out never.
    /// Replays of keys alone read the same in any window; one with pointers keeps its own.
    sealed class InThisWindow(ReplayFile replay) : IInputSource
    {
        readonly ReplayInput inner = new(replay);
        readonly bool keysAlone = !replay.events.Exists(e => e.change is ReplayChange.Pointer or ReplayChange.Lift);

        public void Read(InputState into)
        {
            inner.Read(into);
            if (keysAlone) into.windowSize = new System.Numerics.Vector2(Width, Height);
        }
    }

    /// Game frames between the runs of floor frames, and the length of each run; the first
    /// frames of a run still pay for the picture before them, the median does not see them.
    const int Block = 120, FloorRun = 30;

    static void Keep(bool timed, List<double> into, double ms)
    {
        if (timed) into.Add(ms);
    }

    static double P99(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count * 99 / 100];
    }

    /// One frame of a floor, timed.
    static double Floor(Action draw)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        draw();
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// The one-pass scaler as it was first written: four reads and the blends in the shader.
    const string FourReads = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 pictureSize;
        uniform float factor;
        out vec4 finalColor;
        void main()
        {
            ivec2 last = ivec2(pictureSize) - 1;
            vec2 e = fragTexCoord * pictureSize * factor - 0.5;
            vec2 i = floor(e);
            vec2 t = e - i;
            ivec2 a = clamp(ivec2(floor(i / factor)), ivec2(0), last);
            ivec2 b = clamp(ivec2(floor((i + 1.0) / factor)), ivec2(0), last);
            vec4 top = mix(texelFetch(texture0, a, 0), texelFetch(texture0, ivec2(b.x, a.y), 0), t.x);
            vec4 bottom = mix(texelFetch(texture0, ivec2(a.x, b.y), 0), texelFetch(texture0, b, 0), t.x);
            finalColor = mix(top, bottom, t.y) * fragColor;
        }
        """;

    /// Costs of the pieces every windowed frame is made of, the variants run in turn frame by
    /// frame so they share the machine's load: the screen alone, the bare floor, its blit without
    /// the clear, the scaling as it was and as it is, and a pass into a world picture before it.
    public static void Floors()
    {
        var display = new RaylibDisplay(Width, Height, fullscreen: false);
        display.SetTargetFrameRate(0);
        try
        {
            var fit = ScreenFit.For(Width, Height, pixelPerfect: false);
            var floor = Raylib.LoadRenderTexture(fit.pictureWidth, fit.pictureHeight);
            var world = Raylib.LoadRenderTexture(fit.pictureWidth, fit.pictureHeight);
            Raylib.BeginTextureMode(floor);
            Raylib.ClearBackground(new Color(27, 30, 51, 255));
            Raylib.DrawRectangle(0, 200, 512, 56, new Color(110, 70, 54, 255));
            Raylib.EndTextureMode();
            using var fourReads = SharpScale.TryCreate(FourReads)!;
            void Clear() => Raylib.ClearBackground(Color.Black);
            var variants = new (string name, Action? before, Action draw)[]
            {
                ("screen clear only", null, Clear),
                ("bare: clear + blit", null, () => { Clear(); RaylibDisplay.DrawOpaque(floor, fit.dest); }),
                ("blit", null, () => RaylibDisplay.DrawOpaque(floor, fit.dest)),
                ("clear + four-read scaler (before)", null, () => { Clear(); Point(floor); fourReads.Draw(floor, fit.factor, fit.dest); }),
                ("four-read scaler, no clear", null, () => { Point(floor); fourReads.Draw(floor, fit.factor, fit.dest); }),
                ("one-read scaler (fair)", null, () => display.ShowPicture(floor, fit, Width, Height)),
                ("pass + clear + four-read (before)", () => Pass(world), () => { Clear(); Point(world); fourReads.Draw(world, fit.factor, fit.dest); }),
                ("pass + one-read", () => Pass(world), () => display.ShowPicture(world, fit, Width, Height)),
            };
            var times = variants.Select(_ => new List<double>()).ToArray();
            for (int f = 0; f < 6000; f++)
                for (int v = 0; v < variants.Length; v++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    variants[v].before?.Invoke();
                    Raylib.BeginDrawing();
                    variants[v].draw();
                    Raylib.EndDrawing();
                    if (f >= 1000) times[v].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            double bare = Measure.Median(times[1]);
            Console.WriteLine($"{"1280×640, nothing drawn",-36} {"ms",7} {"÷ bare",7}");
            for (int v = 0; v < variants.Length; v++)
                Console.WriteLine($"{variants[v].name,-36} {Measure.Median(times[v]),7:F3} {Measure.Median(times[v]) / bare,7:F2}");
            Raylib.UnloadRenderTexture(floor);
            Raylib.UnloadRenderTexture(world);
        }
        finally { display.Dispose(); }
    }

    // The four-read scaler reads texels itself; the filter only matters to the one-read one.
    static void Point(RenderTexture2D t) => Raylib.SetTextureFilter(t.Texture, TextureFilter.Point);

    static void Pass(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(27, 30, 51, 255));
        Raylib.EndTextureMode();
    }
}
