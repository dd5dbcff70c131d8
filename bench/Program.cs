using System.Diagnostics;
using Gancho.Game;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Bench;

/// Costs of the game's frames. Never run as a test: `dotnet run -c Release --project bench` for the
/// headless figures, `xvfb-run -a dotnet run -c Release --project bench -- --window` for the window's.
public static class Program
{
    public static int Main(string[] args)
    {
        var dataDir = Directory.CreateTempSubdirectory("gancho-bench-").FullName;
        try
        {
            if (args.Contains("--window")) WindowBench.Run(dataDir);
            else BootToMenu(dataDir);
            return 0;
        }
        finally { Directory.Delete(dataDir, recursive: true); }
    }

    /// The boot scene loading the menu, then the menu idling: cost of a frame and bytes allocated.
    static void BootToMenu(string dataDir)
    {
        const int Frames = 20_000;
        const int Runs = 5;
        var perFrame = new List<double>();
        var bytes = new List<double>();
        var loads = new List<double>();
        for (int run = 0; run < Runs; run++)
        {
            Settings.store = SettingsStore.Open(dataDir);
            var runtime = GameSetup.StartRuntime(GameSetup.DefaultDataRoot);
            var clock = Stopwatch.StartNew();
            runtime.LoadNow(0);
            while (SceneManager.activeScene.name != "Menu" || GameMaster.instance!.canvasLoader!.activeSelf) runtime.RunFrame(1 / 60f);
            loads.Add(clock.Elapsed.TotalMilliseconds);

            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            for (int i = 0; i < Frames; i++) runtime.RunFrame(1 / 60f);
            perFrame.Add(clock.Elapsed.TotalMilliseconds * 1000 / Frames);
            bytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames);
            runtime.Shutdown();
        }
        Console.WriteLine("scene            metric                         median      min      max");
        Report("Boot→Menu", "boot to menu shown (ms)", loads);
        Report("Menu", "frame, headless (µs)", perFrame);
        Report("Menu", "allocated per frame (bytes)", bytes);
        Console.WriteLine($"Menu             simulated frames per second    {1e6 / Median(perFrame),8:F0}");
    }

    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    static void Report(string scene, string metric, List<double> xs) =>
        Console.WriteLine($"{scene,-16} {metric,-30} {Median(xs),8:F2} {xs.Min(),8:F2} {xs.Max(),8:F2}");
}
