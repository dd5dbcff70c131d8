using Gancho.Platform.Audio;
using Xunit;

namespace Gancho.Tests.Audio;

/// The music is refilled by a thread of its own, so frames that stall (a level load) cannot
/// starve the sound card. Here the main thread never runs a frame at all while a stand-in card
/// plays half after half.
public sealed class AudioFeederTests
{
    /// Two halves, as a raylib stream has; the card marks one played and waits for its refill.
    sealed class Card : IStreamSink
    {
        readonly object sync = new();
        int free = 2;
        public readonly List<short> heard = new();

        public int chunkFrames => 5;

        public bool wantsChunk
        {
            get { lock (sync) return free > 0; }
        }

        public void Write(ReadOnlySpan<short> chunk)
        {
            lock (sync)
            {
                Assert.True(free > 0, "written with no half free");
                Assert.Equal(chunkFrames, chunk.Length);
                heard.AddRange(chunk.ToArray());
                free--;
                Monitor.PulseAll(sync);
            }
        }

        /// Plays one half; true once the feeder has refilled it within the wait.
        public bool PlayHalf(int waitMs = 10_000)
        {
            lock (sync)
            {
                free++;
                return Monitor.Wait(sync, waitMs) && free == 0;
            }
        }

        public void WaitFull()
        {
            lock (sync)
                while (free > 0) Assert.True(Monitor.Wait(sync, TimeSpan.FromSeconds(10)), "never filled");
        }
    }

    [Fact]
    public void TheFeederKeepsALoopGoingRoundWithoutAFrameOfTheMainThread()
    {
        short[] clip = [1, 2, 3, 4, 5, 6, 7];
        var card = new Card();
        var feed = new LoopFeed(clip, card);
        using var feeder = new AudioFeeder(intervalMs: 1);
        lock (feeder.gate) feed.running = true;
        feeder.Add(feed);

        card.WaitFull();
        for (int half = 0; half < 40; half++) Assert.True(card.PlayHalf(), $"half {half} was not refilled");

        var heard = card.heard.ToArray();
        Assert.Equal(42 * 5, heard.Length);
        for (int i = 0; i < heard.Length; i++) Assert.Equal(clip[i % clip.Length], heard[i]);
        Assert.Null(feeder.TakeFailure());
    }

    [Fact]
    public void AStoppedFeedIsLeftAloneAndARewoundOneStartsFromTheTop()
    {
        var card = new Card();
        var feed = new LoopFeed([1, 2, 3], card);
        feed.Pump();
        Assert.Equal(new short[] { 1, 2, 3, 1, 2, 3, 1, 2, 3, 1 }, card.heard);

        using var feeder = new AudioFeeder(intervalMs: 1);
        feeder.Add(feed);
        lock (feeder.gate) feed.Rewind();
        Assert.False(card.PlayHalf(waitMs: 200));
        Assert.Equal(10, card.heard.Count);

        lock (feeder.gate) feed.running = true;
        card.WaitFull();
        Assert.Equal(new short[] { 1, 2, 3, 1, 2 }, card.heard[10..]);
    }
}
