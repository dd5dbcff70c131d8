/*
 * Plays listed replays in a window and saves chosen frames as PNGs; a separate step compares two
 * folders of such pictures. Each replay starts from an emptied data folder, its own seed and fixed
 * time steps, so settings saved by one replay cannot change the next. The file name, made of
 * replay name and frame number, is what pairs the pictures in the comparison.
 */
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Bench;

/// Screenshots of shipped replays in the bench's own 1280 × 640 window (where the picture covers
/// the window), at fixed frames of 1/60 s: two builds' shots compare pixel for pixel.
static class WindowShots
{
    /// <summary>
    /// Frame numbers count from 1, the first frame run after the scene is loaded.
    /// </summary>
    static readonly (string replay, int[] frames)[] Shots =
    {
        ("Fase1", new[] { 120, 400 }),
        ("Fase3", new[] { 150, 420, 600 }),
        ("Account", new[] { 40, 120 }),
    };

    public static void Run(string dataDir, string outDir)
    {
        Directory.CreateDirectory(outDir);
        var display = new RaylibDisplay(1280, 640, fullscreen: false);
        try
        {
            foreach (var (name, frames) in Shots)
            {
                var replay = ReplayFile.Load(Path.Combine(GameSetup.DefaultDataRoot, "replays", name + ".replay"));
                // The delete throws if the folder is absent, so dataDir must exist beforehand. It
                // is emptied before the settings store opens on it.
                Directory.Delete(dataDir, recursive: true);
                Directory.CreateDirectory(dataDir);
                Settings.store = SettingsStore.Open(dataDir);
                var runtime = GameSetup.StartRuntime(GameSetup.DefaultDataRoot, replay.seed);
                WorldRenderer.Install();
                Input.Install(runtime, new ReplayInput(replay));
                runtime.LoadNow(runtime.sceneList.IndexOf(replay.scene));
                // Play ends at the last listed frame, not at the replay's end: Fase1 runs 400
                // frames and saves two.
                for (int f = 1; f <= frames.Max(); f++)
                {
                    runtime.RunFrame(1 / 60f);
                    // The request has to come before the draw of the frame it is for.
                    if (frames.Contains(f)) display.RequestScreenshot(Path.Combine(outDir, $"{name}-{f}.png"));
                    display.Draw(runtime);
                }
                Input.Uninstall();
                runtime.Shutdown();
            }
        }
        finally { display.Dispose(); }
    }

    /// Compares the PNGs of the same names in two folders: differing pixels and the largest
    /// difference of a channel. Returns 1 if any differ.
    public static int Compare(string before, string after)
    {
        int code = 0;
        // The first folder drives the comparison: a picture found only in the second is not
        // reported. Sorting keeps the report's order stable.
        foreach (var file in Directory.GetFiles(before, "*.png").Order())
        {
            var other = Path.Combine(after, Path.GetFileName(file));
            if (!File.Exists(other)) { Console.WriteLine($"{Path.GetFileName(file)}: missing in {after}"); code = 1; continue; }
            var a = Raylib_cs.Raylib.LoadImage(file);
            var b = Raylib_cs.Raylib.LoadImage(other);
            try
            {
                // Pictures of unequal size have no matching pixels to compare, so they count as
                // different; the finally block still unloads both.
                if (a.Width != b.Width || a.Height != b.Height)
                {
                    Console.WriteLine($"{Path.GetFileName(file)}: {a.Width}×{a.Height} against {b.Width}×{b.Height}");
                    code = 1;
                    continue;
                }
                int differing = 0, worst = 0;
                for (int y = 0; y < a.Height; y++)
                    for (int x = 0; x < a.Width; x++)
                    {
                        var p = Raylib_cs.Raylib.GetImageColor(a, x, y);
                        var q = Raylib_cs.Raylib.GetImageColor(b, x, y);
                        // A pixel's difference is its largest channel gap, alpha included: (10,
                        // 20, 30, 255) against (12, 20, 25, 255) gives 5. Byte subtraction is done
                        // in int, so it cannot wrap.
                        int d = Math.Max(Math.Max(Math.Abs(p.R - q.R), Math.Abs(p.G - q.G)), Math.Max(Math.Abs(p.B - q.B), Math.Abs(p.A - q.A)));
                        if (d == 0) continue;
                        differing++;
                        worst = Math.Max(worst, d);
                    }
                Console.WriteLine($"{Path.GetFileName(file),-20} {a.Width}×{a.Height}: {differing} pixels differ, by up to {worst}");
                if (differing > 0) code = 1;
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(a);
                Raylib_cs.Raylib.UnloadImage(b);
            }
        }
        return code;
    }
}
