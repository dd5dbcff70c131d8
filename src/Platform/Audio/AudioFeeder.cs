namespace Gancho.Platform.Audio;

/// A thread of its own that keeps the looping streams (the music) filled. Refilled once per
/// frame instead, a frame that blocks (a level load) lets the card run dry and the music drops
/// out. Every call on a fed stream, from either thread, is made holding `gate`.
internal sealed class AudioFeeder : IDisposable
{
    public readonly object gate = new();
    readonly List<LoopFeed> feeds = new();
    readonly ManualResetEventSlim stopping = new();
    readonly Thread thread;
    readonly int intervalMs;
    string? failure;

    public AudioFeeder(int intervalMs = 4)
    {
        this.intervalMs = intervalMs;
        thread = new Thread(Run) { IsBackground = true, Name = "Audio feeder", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    public void Add(LoopFeed feed)
    {
        lock (gate) feeds.Add(feed);
    }

    public void Remove(LoopFeed feed)
    {
        lock (gate) feeds.Remove(feed);
    }

    /// What went wrong on the feeder's thread, once, for the main thread to log.
    public string? TakeFailure() => Interlocked.Exchange(ref failure, null);

    void Run()
    {
        while (!stopping.Wait(intervalMs))
        {
            lock (gate)
            {
                foreach (var feed in feeds)
                {
                    if (!feed.running) continue;
                    try { feed.Pump(); }
                    catch (Exception e)
                    {
                        feed.running = false;
                        failure = $"Audio: a music stream stopped being fed ({e.Message})";
                    }
                }
            }
        }
    }

    public void Dispose()
    {
        stopping.Set();
        thread.Join();
        stopping.Dispose();
    }
}
