using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Bench;

/// The levels headless, every one driven through the input system as in play (the on-screen
/// pad's pass included): Fase1 run to and fro with jumps, each level's replay from its spawn
/// point to its teleporter, and Fase3 held at rest while every sentry eye keeps its whole pool of
/// fireballs in the air. Beside each frame, the part spent in Aether's step of the same bodies.
static class LevelBench
{
    const int Runs = 5;
    const int Frames = 20_000;
    /// A fireball's whole life in the shaft (across it and its burst, about 2.5 s) over the pool's
    /// 4 copies: each eye hands out a copy just as its oldest has burst, so all are out. Any faster
    /// and the pool takes over shots still in flight, which burst as they leave the eye's wall.
    const float FullPoolInterval = 0.64f;

    public static void Run(string dataDir)
    {
        Measure.Header();
        RunAndJump(dataDir);
        Replay(dataDir, "Fase1");
        Replay(dataDir, "Fase3");
        FullPools(dataDir);
    }

    /// Every level with a planned replay, each played to its teleporter: `--all-levels`.
    public static void RunAll(string dataDir)
    {
        Measure.Header();
        var replays = Path.Combine(GameSetup.DefaultDataRoot, "replays");
        var levels = Directory.GetFiles(replays, "*.plan").Select(Path.GetFileNameWithoutExtension)
            .Where(l => File.Exists(Path.Combine(replays, l + ".replay")))
            .OrderBy(l => GameMaster.LevelNumber(l!) ?? int.MaxValue);
        foreach (var level in levels) Replay(dataDir, level!);
    }

    static Runtime FreshRun(string dataDir, int seed = 1)
    {
        if (Settings.isOpen) Settings.store.WaitForSaves();  // a death's save may still be writing there
        Directory.Delete(dataDir, recursive: true);
        Directory.CreateDirectory(dataDir);
        Settings.store = SettingsStore.Open(dataDir);
        return GameSetup.StartRuntime(GameSetup.DefaultDataRoot, seed);
    }

    /// Fase1, right for 1.5 s, left for 1.5 s, a jump every 0.75 s, by the pad's keys.
    static void RunAndJump(string dataDir)
    {
        var runs = new List<Sample>();
        int warmup = 0;
        for (int run = 0; run < Runs; run++)
        {
            var runtime = FreshRun(dataDir);
            Input.Install(runtime, new ToAndFro());
            runtime.LoadNow(runtime.sceneList.IndexOf("Fase1"));
            void Frame() => runtime.RunFrame(1 / 60f);
            warmup = Math.Max(warmup, Measure.WarmUp(Frame));
            runs.Add(Measure.Time(runtime, Frame, Frames));
            if (GameMaster.instance!.deaths != 0) throw new InvalidOperationException("the bench character died; the level changed under it");
            Input.Uninstall();
            runtime.Shutdown();
        }
        Measure.Row("Fase1 run+jump by the pad's keys", runs, $"{warmup} frames");
    }

    /// On the first stretch of floor, between the wall and the gap, under and onto the first ledge.
    sealed class ToAndFro : IInputSource
    {
        long frame;

        public void Read(InputState into)
        {
            frame++;
            into.actions.Add(frame / 90 % 2 == 0 ? "Right" : "Left");
            if (frame % 45 < 3) into.actions.Add("Jump");
        }
    }

    /// A level's replay up to its teleporter (loading the next scene is not the level's cost),
    /// played again from a fresh run until its cost settles, then timed.
    static void Replay(string dataDir, string level)
    {
        var replay = ReplayFile.Load(Path.Combine(GameSetup.DefaultDataRoot, "replays", level + ".replay"));
        var costs = new List<double>();
        var runs = new List<Sample>();
        var loads = new List<double>();
        int warmups = 0;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (runs.Count < Runs)
        {
            var runtime = FreshRun(dataDir, replay.seed);
            Input.Install(runtime, new ReplayInput(replay));
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            runtime.LoadNow(runtime.sceneList.IndexOf(level));
            double load = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var sample = Measure.Time(runtime, () => runtime.RunFrame(1 / 60f), replay.end,
                () => GameMaster.player is { isTeleporting: true, morreu: false });
            if (GameMaster.player is not { isTeleporting: true })
                throw new InvalidOperationException($"the {level} replay no longer reaches the teleporter");
            Input.Uninstall();
            runtime.Shutdown();

            bool settled = Measure.WarmedUp(costs, started);
            if (settled || Measure.OutOfWarmUpTime(started))
            {
                runs.Add(sample);
                loads.Add(load);
            }
            else
            {
                costs.Add(sample.frameUs);
                warmups++;
                Measure.LetTheJitCatchUp();
            }
        }
        Measure.Row($"{level} replay to the teleporter", runs, $"{warmups} plays");
        Console.WriteLine($"  {level} scene load: {Measure.Median(loads):F2} ms median, {loads.Min():F2} min");
    }

    /// Fase3 with the character at rest at the spawn point and every eye's pool in the air.
    static void FullPools(string dataDir)
    {
        var runs = new List<Sample>();
        int warmup = 0, pooled = 0, fewestAlive = int.MaxValue;
        double alive = 0;
        for (int run = 0; run < Runs; run++)
        {
            var runtime = FreshRun(dataDir);
            Input.Install(runtime, new ScriptedInput());
            runtime.LoadNow(runtime.sceneList.IndexOf("Fase3"));
            var eyes = SceneObject.FindAll<RoboticEye>().ToList();
            var queues = eyes.Select(e => e.GetComponent<ObjectPooler>()!.poolDictionary[RoboticEye.POOL_TAG]).ToList();
            foreach (var eye in eyes) eye.shootInterval = FullPoolInterval;
            void Frame() => runtime.RunFrame(1 / 60f);
            warmup = Math.Max(warmup, Measure.WarmUp(Frame));
            runs.Add(Measure.Time(runtime, Frame, Frames));

            // Counted after the timing, so the count costs nothing there.
            pooled = queues.Sum(q => q.Count);
            int total = 0;
            const int Counted = 600;
            for (int i = 0; i < Counted; i++)
            {
                Frame();
                int n = 0;
                foreach (var q in queues)
                    foreach (var shot in q)
                        if (shot.activeSelf) n++;
                total += n;
                fewestAlive = Math.Min(fewestAlive, n);
            }
            alive = total / (double)Counted;
            if (GameMaster.instance!.deaths != 0) throw new InvalidOperationException("the bench character died at the spawn point");
            Input.Uninstall();
            runtime.Shutdown();
        }
        Measure.Row("Fase3 every eye, pools full", runs, $"{warmup} frames");
        Console.WriteLine($"  Fase3 fireballs in the air: {alive:F1} mean, {fewestAlive} fewest, {pooled} pooled");
    }
}
