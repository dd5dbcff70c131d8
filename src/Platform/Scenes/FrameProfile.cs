using System.Diagnostics;

namespace Gancho.Platform.Scenes;

/// Where a frame's time and allocations go, phase by phase and behaviour type by type, for the
/// bench's profile. Filled by <see cref="Runtime.RunProfiledFrame"/>.
public sealed class FrameProfile
{
    public static readonly string[] PhaseNames =
        ["clock", "1 input", "2 widgets", "3 physics", "4 ticks", "5 routines", "6 animation", "7 late tick", "8 audio", "9 end of frame", "10 draw"];

    public readonly double[] phaseTicks = new double[PhaseNames.Length];
    public readonly long[] phaseBytes = new long[PhaseNames.Length];
    /// Hook calls made, by hook name.
    public readonly Dictionary<string, long> hookCalls = new();
    /// Time inside each behaviour type's hooks (its own code and what it calls), by type and hook.
    public readonly Dictionary<(Type type, string hook), (long ticks, long calls, long bytes)> hookCosts = new();
    public long frames;

    long lapTicks, lapBytes;
    int phase;

    internal void Begin()
    {
        frames++;
        phase = 0;
        lapBytes = GC.GetAllocatedBytesForCurrentThread();
        lapTicks = Stopwatch.GetTimestamp();
    }

    /// Ends the current phase and starts the next one.
    internal void Lap()
    {
        long now = Stopwatch.GetTimestamp(), bytes = GC.GetAllocatedBytesForCurrentThread();
        phaseTicks[phase] += now - lapTicks;
        phaseBytes[phase] += bytes - lapBytes;
        phase++;
        lapTicks = Stopwatch.GetTimestamp();
        lapBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    internal void Called(string hook, Behaviour b, long ticks, long bytes)
    {
        hookCalls[hook] = hookCalls.GetValueOrDefault(hook) + 1;
        var key = (b.GetType(), hook);
        var (t, c, by) = hookCosts.GetValueOrDefault(key);
        hookCosts[key] = (t + ticks, c + 1, by + bytes);
    }

    public static double Microseconds(double ticks) => ticks * 1e6 / Stopwatch.Frequency;
}
