using System.Diagnostics;

namespace Gancho.Platform.Scenes;

// The frame again with a lap after each phase and every tick hook timed on its own, for the
// bench's profile (the costs of timing are in it). Keep it in the order of RunFrame.
public sealed partial class Runtime
{
    internal FrameProfile? profiling;

    /// One frame as <see cref="RunFrame"/> runs it, its costs added to <paramref name="profile"/>.
    public void RunProfiledFrame(float realDelta, FrameProfile profile)
    {
        profiling = profile;
        try
        {
            profile.Begin();
            clock.Advance(realDelta);
            profile.Lap();
            ReadInput(); profile.Lap();
            Widgets(); profile.Lap();
            StepPhysics(); profile.Lap();
            Ticks(); profile.Lap();
            ResumeRoutines(); profile.Lap();
            Animate(); profile.Lap();
            LateTicks(); profile.Lap();
            Audio(); profile.Lap();
            EndOfFrame(); profile.Lap();
            Draw(); profile.Lap();
        }
        finally { profiling = null; }
    }

    void ProfiledFirstTick(Behaviour b)
    {
        long t0 = Stopwatch.GetTimestamp(), bytes = GC.GetAllocatedBytesForCurrentThread();
        Call(b, static x => x.RunFirstTick(), "FirstTick");
        profiling!.Called("FirstTick", b, Stopwatch.GetTimestamp() - t0, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    void ProfiledStep(Behaviour b, float scaled)
    {
        long t0 = Stopwatch.GetTimestamp(), bytes = GC.GetAllocatedBytesForCurrentThread();
        try { b.AnimationStep(scaled); }
        catch (Exception e) { Storage.Log.Error($"{b}: animation failed: {e}"); }
        profiling!.Called("AnimationStep", b, Stopwatch.GetTimestamp() - t0, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    // A tick hook under the profile: timed and counted per behaviour type.
    void ProfiledCall(Behaviour b, int hook)
    {
        long t0 = Stopwatch.GetTimestamp(), bytes = GC.GetAllocatedBytesForCurrentThread();
        switch (hook)
        {
            case Hook.PhysicsTick: b.RunPhysicsTick(); break;
            case Hook.Tick: b.RunTick(); break;
            default: b.RunLateTick(); break;
        }
        profiling!.Called(Hook.Name(hook), b, Stopwatch.GetTimestamp() - t0, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }
}
