/*
 * Replays one level from a fresh runtime over and over, in two stages decided at the start of each
 * pass. Plain plays add their mean frame cost to a list until Measure finds the last three close
 * enough or the warm-up time runs out. Three more plays then run through the profiled frame call,
 * all adding to one shared profile. The tables printed at the end divide those sums by the
 * profile's frame count.
 */
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Bench;

/// Where a level replay's headless frame goes: `dotnet run -c Release --project bench -- --profile
/// [Level]`. Plays the replay until its cost settles, then plays it with every phase and tick
/// hook timed: time and bytes per frame by phase, hook calls per frame, the costliest hooks.
static class ProfileBench
{
    const int Profiled = 3;

    public static void Run(string dataDir, string level)
    {
        var replay = ReplayFile.Load(Path.Combine(GameSetup.DefaultDataRoot, "replays", level + ".replay"));
        var profile = new FrameProfile();
        // Summed over the profiled plays, like the profile itself, so both divide by the same
        // frame count.
        long aether = 0;
        // Plain plays until their cost settles (the JIT's last tier is in), then the profiled ones.
        var costs = new List<double>();
        int warmups = 0, profiled = 0;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (profiled < Profiled)
        {
            // The first pass is a plain one, as no cost is recorded yet and no time has passed;
            // costs[^1] below relies on that.
            bool profiling = Measure.OutOfWarmUpTime(started) || Measure.WarmedUp(costs, started);
            if (Settings.isOpen) Settings.store.WaitForSaves();  // a death's save may still be writing there
            Directory.Delete(dataDir, recursive: true);
            Directory.CreateDirectory(dataDir);
            Settings.store = SettingsStore.Open(dataDir);
            var runtime = GameSetup.StartRuntime(GameSetup.DefaultDataRoot, replay.seed);
            Input.Install(runtime, new ReplayInput(replay));
            runtime.LoadNow(runtime.sceneList.IndexOf(level));
            // Read after the load, so physics steps taken while loading stay out of the figure.
            long before = runtime.physics.aetherStepTicks;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            long frames = 0;
            // A missing or dead player keeps the replay running; it stops at a live teleport or at
            // the replay's last frame.
            for (; frames < replay.end && GameMaster.player is not { isTeleporting: true, morreu: false }; frames++)
            {
                if (profiling) runtime.RunProfiledFrame(1 / 60f, profile);
                else runtime.RunFrame(1 / 60f);
            }
            if (profiling)
            {
                aether += runtime.physics.aetherStepTicks - before;
                profiled++;
            }
            else
            {
                costs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds / frames);
                warmups++;
            }
            Input.Uninstall();
            runtime.Shutdown();
            if (!profiling) Measure.LetTheJitCatchUp();
        }
        Console.WriteLine($"plain frame after {warmups} plays: {costs[^1]:F2} µs");
        // A double, so that calls and bytes per frame keep their fractions: 3 calls over 2 frames
        // give 1.5.
        double n = profile.frames;
        double total = profile.phaseTicks.Sum();
        Console.WriteLine($"{level} replay, {n / Profiled:F0} frames a play, {Profiled} plays profiled (timing each hook costs too)");
        Console.WriteLine($"{"phase",-18} {"µs/frame",9} {"share",6} {"B/frame",9}");
        for (int i = 0; i < FrameProfile.PhaseNames.Length; i++)
            Console.WriteLine($"{FrameProfile.PhaseNames[i],-18} {FrameProfile.Microseconds(profile.phaseTicks[i]) / n,9:F2} {profile.phaseTicks[i] / total,6:P0} {profile.phaseBytes[i] / n,9:F1}");
        Console.WriteLine($"{"frame",-18} {FrameProfile.Microseconds(total) / n,9:F2} {"",6} {profile.phaseBytes.Sum() / n,9:F1}");
        Console.WriteLine($"{"  Aether's step",-18} {FrameProfile.Microseconds(aether) / n,9:F2}");
        Console.WriteLine("hook calls per frame: " + string.Join(", ", profile.hookCalls.Select(h => $"{h.Key} {h.Value / n:F1}")));
        Console.WriteLine($"{"costliest hooks",-40} {"µs/frame",9} {"calls",7} {"B/frame",9}");
        // Ranked by total ticks over the profiled plays, so a cheap hook called often can outrank
        // a slow, rare one.
        foreach (var (key, (ticks, calls, bytes)) in profile.hookCosts.OrderByDescending(h => h.Value.ticks).Take(20))
            Console.WriteLine($"{key.type.Name + "." + key.hook,-40} {FrameProfile.Microseconds(ticks) / n,9:F2} {calls / n,7:F1} {bytes / n,9:F1}");
    }
}

