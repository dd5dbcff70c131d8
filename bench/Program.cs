using Gancho.Game;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Bench;

/// Costs of the game's frames. Never run as a test: `dotnet run -c Release --project bench` for the
/// headless figures, `xvfb-run -a dotnet run -c Release --project bench -- --window` for the
/// window's (start-up to the first menu frame, measured in fresh processes, then the levels'
/// windowed frames beside a bare raylib floor; `--levels-only` skips the start-ups). `--startups [N]`:
/// the start-up alone, with its split; `--levels`: the level benches alone; `--all-levels`: every
/// level's replay; `--profile [Level]`: where a replay's frame goes. Changes to the drawing are
/// checked with `--window-shots DIR` (shots of replays at fixed frames) from two builds and
/// `--compare-shots DIR1 DIR2`.
public static class Program
{
    /// When Main began, for the start-up figure.
    public static long mainStarted;

    public static int Main(string[] args)
    {
        mainStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        if (args.Length == 3 && args[0] == "--compare-shots")
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            return WindowShots.Compare(args[1], args[2]);
        }
        if (args.Contains("--server-load") || args.Contains("--server-restart")) return ServerLoad.Run(args);
        var dataDir = Directory.CreateTempSubdirectory("gancho-bench-").FullName;
        try
        {
            if (args.Contains("--difficulty")) return LevelTools.DifficultyCommand();
            if (args.Contains("--startup")) StartupBench.Once(dataDir, StartupBench.CompileDir(args));
            else if (args.Contains("--startups")) StartupBench.Runs(StartupBench.Starts(args));
            else if (args.Contains("--window-floors")) WindowBench.Floors();
            else if (Array.IndexOf(args, "--window-shots") is var shots and >= 0 && shots + 1 < args.Length) WindowShots.Run(dataDir, args[shots + 1]);
            else if (args.Contains("--window")) WindowBench.Run(dataDir, levelsOnly: args.Contains("--levels-only"));
            else if (args.Contains("--levels")) LevelBench.Run(dataDir);
            else if (args.Contains("--all-levels")) LevelBench.RunAll(dataDir);
            else if (Array.IndexOf(args, "--profile") is int at and >= 0)
                ProfileBench.Run(dataDir, at + 1 < args.Length ? args[at + 1] : "Fase1");
            else
            {
                BootToMenu(dataDir);
                Console.WriteLine();
                LevelBench.Run(dataDir);
                Console.WriteLine(); BossBench.Run(dataDir);
            }
            return 0;
        }
        finally { Directory.Delete(dataDir, recursive: true); }
    }

    /// The boot scene loading the menu, then the menu idling: cost of a frame and bytes allocated.
    static void BootToMenu(string dataDir)
    {
        const int Runs = 5;
        const int Frames = 20_000;
        var runs = new List<Sample>();
        var loads = new List<double>();
        int warmup = 0;
        for (int run = 0; run < Runs; run++)
        {
            Settings.store = SettingsStore.Open(dataDir);
            var runtime = GameSetup.StartRuntime(GameSetup.DefaultDataRoot);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            runtime.LoadNow(0);
            while (SceneManager.activeScene.name != "Menu" || GameMaster.instance!.canvasLoader!.activeSelf) runtime.RunFrame(1 / 60f);
            loads.Add(clock.Elapsed.TotalMilliseconds);
            void Frame() => runtime.RunFrame(1 / 60f);
            warmup = Math.Max(warmup, Measure.WarmUp(Frame));
            runs.Add(Measure.Time(runtime, Frame, Frames));
            runtime.Shutdown();
        }
        Console.WriteLine($"{"bench",-34} {"frame µs",9} {"min",7} {"max",7} {"B/frame",9}  warm-up");
        var frame = runs.Select(r => r.frameUs).ToList();
        Console.WriteLine($"{"Menu idle, headless",-34} {Measure.Median(frame),9:F2} {frame.Min(),7:F2} {frame.Max(),7:F2} {Measure.Median(runs.Select(r => r.bytes)),9:F1}  {warmup} frames");
        Console.WriteLine($"  boot to menu shown, headless: {Measure.Median(loads):F1} ms median, first run {loads[0]:F1} ms");
    }
}
