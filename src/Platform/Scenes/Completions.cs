using System.Collections.Concurrent;

namespace Gancho.Platform.Scenes;

/// Where work finished off the main thread lands: any thread may post, and the run drains the
/// queue once a frame, in the input phase, so what a background task produced reaches game
/// code at one known point of the frame. What is posted after the run ended is dropped.
public sealed class Completions
{
    readonly ConcurrentQueue<Action> queue = new();
    volatile bool closed;
    int outstanding;

    /// Thread-safe. The action runs on the main thread at the next input phase.
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!closed) queue.Enqueue(action);
    }

    /// Waiting actions, for tests and diagnostics.
    public int count => queue.Count;

    /// Work started through MainThread.Run whose end has not been posted yet.
    public int working => Volatile.Read(ref outstanding);

    internal void Began() => Interlocked.Increment(ref outstanding);
    internal void Ended() => Interlocked.Decrement(ref outstanding);

    /// Blocks until every piece of work started so far has posted its end, or the time is up; false then.
    /// A headless replay waits here after each frame, so a service answers on the frame after its request
    /// however fast the frames run.
    public bool WaitForWork(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (working > 0)
        {
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// Runs what was posted before the drain began; what those actions post waits a frame.
    internal void Drain()
    {
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { Storage.Log.Error($"a finished background task failed on the main thread: {e}"); }
        }
    }

    internal void Close()
    {
        closed = true;
        queue.Clear();
    }
}
