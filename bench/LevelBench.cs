using System.Diagnostics;
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Bench;

/// The second test level, Fase3, headless: loading it; its replay played from the spawn point to
/// the teleporter (the red robot's launch, the lava rising, the lift, the eyes firing); then the
/// level held with the character at rest while every sentry eye fires at the rhythm that keeps
/// every fireball of its pool in the air.
static class LevelBench
{
    const string Level = "Fase3";
    const int Runs = 5;
    const int Warmup = 600;
    const int Frames = 20_000;
    /// A fireball's whole life in the shaft (across it and its burst, about 2.5 s) over the pool's
    /// 4 copies: each eye hands out a copy just as its oldest has burst, so all are out. Any faster
    /// and the pool takes over shots still in flight, which burst as they leave the eye's wall.
    const float FullPoolInterval = 0.64f;

    public static void Run(string dataDir)
    {
        var loads = new List<double>();
        var replayFrame = new List<double>();
        var replayBytes = new List<double>();
        var fullFrame = new List<double>();
        var fullBytes = new List<double>();
        int pooled = 0, fewestAlive = int.MaxValue;
        double alive = 0;
        var replay = ReplayFile.Load(Path.Combine(GameSetup.DefaultDataRoot, "replays", Level + ".replay"));

        for (int run = 0; run < Runs; run++)
        {
            var runtime = FreshRun(dataDir, replay.seed);
            Input.Install(runtime, new ReplayInput(replay));
            var clock = Stopwatch.StartNew();
            runtime.LoadNow(runtime.sceneList.IndexOf(Level));
            loads.Add(clock.Elapsed.TotalMilliseconds);
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            long frames = 0;
            // Up to the teleporter: loading the next scene, which starts there, is not the level's cost.
            while (GameMaster.player is not { isTeleporting: true, morreu: false } && frames < replay.end)
            {
                runtime.RunFrame(1 / 60f);
                frames++;
            }
            replayFrame.Add(clock.Elapsed.TotalMilliseconds * 1000 / frames);
            replayBytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
            if (GameMaster.instance!.deaths != 0 || frames == replay.end)
                throw new InvalidOperationException($"the {Level} replay no longer reaches the teleporter");
            Input.Uninstall();
            runtime.Shutdown();

            runtime = FreshRun(dataDir);
            runtime.LoadNow(runtime.sceneList.IndexOf(Level));
            var eyes = SceneObject.FindAll<RoboticEye>().ToList();
            var queues = eyes.Select(e => e.GetComponent<ObjectPooler>()!.poolDictionary[RoboticEye.POOL_TAG]).ToList();
            foreach (var eye in eyes) eye.shootInterval = FullPoolInterval;
            for (int i = 0; i < Warmup; i++) runtime.RunFrame(1 / 60f);
            before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            for (int i = 0; i < Frames; i++) runtime.RunFrame(1 / 60f);
            fullFrame.Add(clock.Elapsed.TotalMilliseconds * 1000 / Frames);
            fullBytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames);

            // Counted after the timing, so the count costs nothing there.
            pooled = queues.Sum(q => q.Count);
            int total = 0;
            for (int i = 0; i < Warmup; i++)
            {
                runtime.RunFrame(1 / 60f);
                int n = 0;
                foreach (var q in queues)
                    foreach (var shot in q)
                        if (shot.activeSelf) n++;
                total += n;
                fewestAlive = Math.Min(fewestAlive, n);
            }
            alive = total / (double)Warmup;
            if (GameMaster.instance!.deaths != 0) throw new InvalidOperationException("the bench character died at the spawn point");
            runtime.Shutdown();
        }
        Console.WriteLine("scene            metric                         median      min      max");
        Report("load (ms)", loads);
        Report("replay to the teleporter (µs)", replayFrame);
        Report("  allocated per frame (B)", replayBytes);
        Report("every eye, pools full (µs)", fullFrame);
        Report("  allocated per frame (B)", fullBytes);
        Console.WriteLine($"{Level,-16} fireballs in the air           {alive,8:F1} {fewestAlive,8} {pooled,8}  (mean, fewest, pooled)");
        Console.WriteLine($"{Level,-16} simulated frames per second    {1e6 / Median(fullFrame),8:F0}");
    }

    static Runtime FreshRun(string dataDir, int seed = 1)
    {
        Directory.Delete(dataDir, recursive: true);
        Directory.CreateDirectory(dataDir);
        Settings.store = SettingsStore.Open(dataDir);
        return GameSetup.StartRuntime(GameSetup.DefaultDataRoot, seed);
    }

    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    static void Report(string metric, List<double> xs) =>
        Console.WriteLine($"{Level,-16} {metric,-30} {Median(xs),8:F2} {xs.Min(),8:F2} {xs.Max(),8:F2}");
}
