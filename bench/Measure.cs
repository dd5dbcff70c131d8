using System.Diagnostics;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;

namespace Gancho.Bench;

/// One timed stretch of frames: microseconds and bytes allocated per frame, and the part of the
/// frame spent inside Aether's own step (the bare physics of the same bodies).
readonly record struct Sample(double frameUs, double bytes, double aetherUs)
{
    public double ratio => aetherUs > 0 ? frameUs / aetherUs : double.NaN;
}

static class Measure
{
    /// Frames of one warm-up batch; the JIT's tiers take hundreds of calls and a background delay.
    const int Batch = 1000;
    const int MinWarmup = 3000;
    /// The JIT moves code up a tier only once no new code has run for a tenth of a second, then
    /// compiles it in the background: frames that cost the same for a moment may all be early
    /// code, so a warm-up lasts at least this long, and at most the longer one.
    static readonly TimeSpan MinWarmupTime = TimeSpan.FromSeconds(1), MaxWarmupTime = TimeSpan.FromSeconds(10);
    /// Settled: the last three batches lie within this fraction of each other.
    const double Spread = 0.04;

    /// Runs frames until three batches in a row cost the same; the frames it took.
    public static int WarmUp(Action frame)
    {
        var recent = new Queue<double>();
        int frames = 0;
        long started = Stopwatch.GetTimestamp();
        while (!OutOfWarmUpTime(started))
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Batch; i++) frame();
            frames += Batch;
            recent.Enqueue(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            if (recent.Count > 3) recent.Dequeue();
            if (frames >= MinWarmup && recent.Count == 3 && WarmedUp(recent, started)) break;
        }
        return frames;
    }

    /// Between warm-up plays of a replay: each play loads a scene, whose new code holds the JIT's
    /// move up a tier back, and a play is shorter than that delay; in play a level runs for minutes.
    public static void LetTheJitCatchUp() => Thread.Sleep(250);

    /// The warm-up that began at <paramref name="started"/> has had its longest time.
    public static bool OutOfWarmUpTime(long started) => Stopwatch.GetElapsedTime(started) >= MaxWarmupTime;

    /// True when the costs of the last three warm-up passes lie within the spread of each other
    /// and the warm-up that began at <paramref name="started"/> has lasted long enough.
    public static bool WarmedUp(IEnumerable<double> costs, long started)
    {
        var last = costs.TakeLast(3).ToList();
        return last.Count == 3 && Settled(last) && Stopwatch.GetElapsedTime(started) >= MinWarmupTime;
    }

    /// True when the values lie within the spread of each other.
    public static bool Settled(IEnumerable<double> values)
    {
        double lo = values.Min(), hi = values.Max();
        return hi <= lo * (1 + Spread);
    }

    /// Times frames until <paramref name="frames"/> have run or <paramref name="done"/> holds.
    public static Sample Time(Runtime runtime, Action frame, long frames, Func<bool>? done = null)
    {
        long stepBefore = runtime.physics.aetherStepTicks;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        long n = 0;
        while (n < frames && !(done?.Invoke() ?? false))
        {
            frame();
            n++;
        }
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        double bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        double step = Stopwatch.GetElapsedTime(0, runtime.physics.aetherStepTicks - stepBefore).TotalMicroseconds;
        if (n == 0) throw new InvalidOperationException("no frame was timed");
        return new Sample(us / n, bytes / n, step / n);
    }

    public static double Median(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    public static void Header() =>
        Console.WriteLine($"{"bench",-34} {"frame µs",9} {"min",7} {"max",7} {"B/frame",9} {"Aether µs",10} {"÷ Aether",9}  warm-up");

    public static void Row(string name, IReadOnlyList<Sample> runs, string warmup)
    {
        var frame = runs.Select(r => r.frameUs).ToList();
        double med = Median(frame), aether = Median(runs.Select(r => r.aetherUs));
        Console.WriteLine($"{name,-34} {med,9:F2} {frame.Min(),7:F2} {frame.Max(),7:F2} {Median(runs.Select(r => r.bytes)),9:F1} {aether,10:F2} {med / aether,9:F1}  {warmup}");
    }
}
