using System.Collections;

namespace Gancho.Platform.Scenes;

/// A running timed routine. Resumed by the host once per frame, after the frame ticks.
public sealed class Routine
{
    internal readonly Behaviour owner;
    readonly Stack<IEnumerator> stack = new();
    object? wait;
    float remaining;
    long waitFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public bool isRunning { get; private set; } = true;

    public void Stop()
    {
        if (!isRunning) return;
        isRunning = false;
        stack.Clear();
        owner.routines.Remove(this);
    }

    /// Runs until the next wait. Called when the routine starts and when its wait is over.
    internal void Advance(long frame)
    {
        while (isRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Storage.Log.Error($"Routine of {owner} failed: {e}");
                Stop();
                return;
            }
            if (!isRunning) return;
            if (!more) { stack.Pop(); continue; }

            var y = top.Current;
            if (y is IEnumerator nested) { stack.Push(nested); continue; }
            if (y is Routine other) { y = new WaitWhile(() => other.isRunning); }
            wait = y;
            waitFrame = frame;
            remaining = y switch
            {
                WaitSeconds s => s.seconds,
                WaitSecondsRealtime s => s.seconds,
                _ => 0,
            };
            return;
        }
        if (isRunning) Stop();
    }

    /// Counts the frame towards the wait; true when the routine should resume now.
    internal bool Ready(long frame, float scaledDelta, float unscaledDelta)
    {
        if (frame <= waitFrame) return false;
        switch (wait)
        {
            case null:
                return true;
            case WaitSeconds:
                remaining -= scaledDelta;
                return remaining <= 0;
            case WaitSecondsRealtime:
                remaining -= unscaledDelta;
                return remaining <= 0;
            case WaitUntil u:
                return u.condition();
            case WaitWhile w:
                return !w.condition();
            default:
                return true;
        }
    }
}

/// Keeps every running routine in start order and resumes those whose wait is over.
internal sealed class RoutineScheduler
{
    readonly List<Routine> all = new();
    readonly List<Routine> snapshot = new();

    public int count => all.Count(r => r.isRunning);

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.isDestroyed || !owner.obj.activeInHierarchy)
        {
            Storage.Log.Warning($"Routine not started: {owner} is not active");
            routine.Stop();
            return routine;
        }
        owner.routines.Add(routine);
        all.Add(routine);
        routine.Advance(Time.frameCount);
        return routine;
    }

    /// Resumes the routines whose wait is over; under a profile, each resume is timed for its owner.
    public void Resume(long frame, float scaledDelta, float unscaledDelta, FrameProfile? profile = null)
    {
        if (all.Count == 0) return;
        snapshot.Clear();
        snapshot.AddRange(all);
        bool stopped = false;
        foreach (var r in snapshot)
        {
            long t0 = profile is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            if (r.isRunning && r.Ready(frame, scaledDelta, unscaledDelta))
                r.Advance(frame);
            stopped |= !r.isRunning;
            profile?.Called("routine", r.owner, System.Diagnostics.Stopwatch.GetTimestamp() - t0, 0);
        }
        snapshot.Clear();
        if (stopped) all.RemoveAll(static r => !r.isRunning);
    }

    public void Clear()
    {
        foreach (var r in all.ToArray()) r.Stop();
        all.Clear();
    }
}
