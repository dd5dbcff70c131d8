namespace Gancho.Platform.Services;

/// Counts failed sign-ins per key (an address, an account) in a sliding window; at the limit the key is refused
/// until its oldest failure leaves the window. Safe to call from any thread.
public sealed class FailureThrottle
{
    readonly int limit;
    readonly TimeSpan window;
    readonly TimeProvider clock;
    readonly Dictionary<string, Queue<DateTimeOffset>> failures = new();
    int recordsSincePrune;

    public FailureThrottle(int limit, TimeSpan window, TimeProvider clock)
    {
        this.limit = limit;
        this.window = window;
        this.clock = clock;
    }

    /// How long the key must still wait, or null when it may try.
    public TimeSpan? Blocked(string key)
    {
        lock (failures)
        {
            if (!failures.TryGetValue(key, out var q)) return null;
            var now = clock.GetUtcNow();
            Trim(q, now);
            if (q.Count < limit) return null;
            return q.Peek() + window - now;
        }
    }

    public void Fail(string key)
    {
        lock (failures)
        {
            var now = clock.GetUtcNow();
            if (!failures.TryGetValue(key, out var q)) failures[key] = q = new Queue<DateTimeOffset>();
            Trim(q, now);
            q.Enqueue(now);
            if (++recordsSincePrune >= 1000) Prune(now);
        }
    }

    public void Clear(string key)
    {
        lock (failures) failures.Remove(key);
    }

    void Trim(Queue<DateTimeOffset> q, DateTimeOffset now)
    {
        while (q.Count > 0 && q.Peek() + window <= now) q.Dequeue();
    }

    // Keeps the table from growing with every address that ever failed once.
    void Prune(DateTimeOffset now)
    {
        recordsSincePrune = 0;
        foreach (var (key, q) in failures.ToList())
        {
            Trim(q, now);
            if (q.Count == 0) failures.Remove(key);
        }
    }
}
