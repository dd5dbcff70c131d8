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
/// no frame-rate cap, every frame followed by two floors measured under the same load: a bare raylib
/// frame that only draws a world texture scaled to where the window shows its world (one point-
/// filtered blit), and a fair one that puts it there through the window's own scaling chain (the
/// whole factor and the smooth step), the least a frame of the game must do.
static class WindowBench
{
    const int Width = 1280, Height = 640;
    const int WarmupPlays = 1, TimedPlays = 3;

    const int Starts = 5;

    public static void Run(string dataDir)
    {
        Startups();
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
            Console.WriteLine($"{"window 1280×640",-34} {"frame ms",9} {"p99",7} {"floor ms",9} {"p99",7} {"÷ floor",8} {"fair ms",8} {"÷ fair",7}");
            foreach (var level in new[] { "Fase1", "Fase3" }) Level(dataDir, display, floor, level);
            Raylib.UnloadRenderTexture(floor);
        }
        finally { display.Dispose(); }
    }

    /// Start-up measured in fresh processes, each of this bench with --startup.
    static void Startups()
    {
        var self = Environment.ProcessPath!;
        var args = Path.GetFileNameWithoutExtension(self) == "dotnet" ? $"\"{typeof(WindowBench).Assembly.Location}\" --startup" : "--startup";
        var fromMain = new List<double>();
        var fromProcess = new List<double>();
        string phases = "";
        for (int i = 0; i < Starts; i++)
        {
            var info = new ProcessStartInfo(self, args) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var child = Process.Start(info)!;
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            string output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("startup "))
                ?? throw new InvalidOperationException($"the start-up run printed no figure:\n{output}");
            var parts = line.Split(' ', 4);
            fromMain.Add(double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            fromProcess.Add(double.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
            phases = parts[3].Trim();
        }
        Console.WriteLine($"start to first menu frame ({Starts} fresh processes): {Measure.Median(fromMain):F0} ms median from Main " +
            $"(min {fromMain.Min():F0}, max {fromMain.Max():F0}), {Measure.Median(fromProcess):F0} ms median from process start");
        Console.WriteLine($"  the last one: {phases}");
        Console.WriteLine();
    }

    /// One start, in a fresh process: prints "startup <ms from Main> <ms from process start> <phases>".
    public static void StartupOnce(string dataDir)
    {
        long sinceMain = Program.mainStarted;
        var (_, after) = Startup(dataDir, out var runtime, out var display, out var phases);
        double fromMain = Stopwatch.GetElapsedTime(sinceMain).TotalMilliseconds - after;
        double fromProcess = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds - after;
        Input.Uninstall();
        runtime.Shutdown();  // ends the run's sound card too
        display.Dispose();
        Console.WriteLine(FormattableString.Invariant($"startup {fromMain:F1} {fromProcess:F1} {phases}"));
    }

    /// The executable's start, up to the first frame of the menu on screen (loading panel gone).
    /// Returns how long after that moment this method returned, to take off the outer clocks.
    static (double toMenu, double after) Startup(string dataDir, out Runtime runtime, out RaylibDisplay display, out string phases)
    {
        var clock = Stopwatch.StartNew();
        Settings.store = SettingsStore.Open(dataDir);
        runtime = GameSetup.StartRuntime(GameSetup.DefaultDataRoot);
        double setup = clock.Elapsed.TotalMilliseconds;
        display = new RaylibDisplay(1024, 512, fullscreen: false);
        WorldRenderer.Install();
        double window = clock.Elapsed.TotalMilliseconds;
        AudioDevice.current = AudioDevice.Open(allowHardware: true);
        Input.Install(runtime, new ScriptedInput());
        double sound = clock.Elapsed.TotalMilliseconds;
        runtime.LoadNow(0);
        double boot = clock.Elapsed.TotalMilliseconds;
        long firstFrame = 0;
        int frames = 0;
        int fps = -1;
        while (!(SceneManager.activeScene.name == "Menu" && !GameMaster.instance!.canvasLoader!.activeSelf))
        {
            // Paced as the host paces the game: the boot scene asks for 60 frames per second.
            if (fps != Application.targetFrameRate) display.SetTargetFrameRate(fps = Application.targetFrameRate);
            runtime.RunFrame(1 / 60f);
            display.Draw(runtime);
            if (frames++ == 0) firstFrame = Stopwatch.GetTimestamp();
        }
        runtime.RunFrame(1 / 60f);
        display.Draw(runtime);
        double toMenu = clock.Elapsed.TotalMilliseconds;
        double first = Stopwatch.GetElapsedTime(firstFrame).TotalMilliseconds;
        phases = $"run set up {setup:F0} ms, window {window - setup:F0} ms, sound card {sound - window:F0} ms, boot scene {boot - sound:F0} ms, " +
            $"first frame {toMenu - boot - first:F0} ms, {frames} more to the menu {first:F0} ms";
        return (toMenu, clock.Elapsed.TotalMilliseconds - toMenu);
    }

    static void Level(string dataDir, RaylibDisplay display, RenderTexture2D floor, string level)
    {
        var replay = ReplayFile.Load(Path.Combine(GameSetup.DefaultDataRoot, "replays", level + ".replay"));
        var frames = new List<double>();
        var floors = new List<double>();
        var fairs = new List<double>();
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
            Input.Install(runtime, new ReplayInput(replay));
            runtime.LoadNow(runtime.sceneList.IndexOf(level));
            for (long f = 0; f < replay.end && GameMaster.player is not { isTeleporting: true, morreu: false }; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                runtime.RunFrame(1 / 60f);
                display.Draw(runtime);
                double frame = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                RaylibDisplay.DrawOpaque(floor, dest);
                Raylib.EndDrawing();
                double bare = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                display.DrawPicture(floor, fit);
                Raylib.EndDrawing();
                double fair = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (play < WarmupPlays) continue;
                frames.Add(frame);
                floors.Add(bare);
                fairs.Add(fair);
            }
            Input.Uninstall();
            runtime.Shutdown();
        }
        frames.Sort();
        floors.Sort();
        fairs.Sort();
        double med = frames[frames.Count / 2], floorMed = floors[floors.Count / 2], fairMed = fairs[fairs.Count / 2];
        Console.WriteLine($"{level + " replay",-34} {med,9:F3} {frames[frames.Count * 99 / 100],7:F3} {floorMed,9:F3} {floors[floors.Count * 99 / 100],7:F3} {med / floorMed,8:F2} {fairMed,8:F3} {med / fairMed,7:F2}");
    }
}
