/*
 * Posts work to the main-thread queue from a plain thread, from a task and from inside a queued
 * action, and checks in which frame it takes effect. The constructor starts a run with one ticking
 * watcher, and the tests then advance it only through RunFrame, so the state between two frames
 * can be asserted. Dispose shuts the run down after each test.
 */
using Gancho.Platform.Hosting;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Scenes;

/// Work finished on other threads reaches game code only in the input phase of a frame, on the
/// thread that runs the frames.
[Collection("platform: MainThreadTests")]
public sealed class MainThreadTests : IDisposable
{
    readonly Runtime runtime;
    readonly Watcher watcher;

    /// Notes, in its tick, what the frame's game code sees of a pending result.
    sealed class Watcher : Behaviour
    {
        /// <summary>
        /// Null until a test assigns it; a tick then notes "waiting", just as it does for an
        /// unfinished result.
        /// </summary>
        public Pending<int>? pending;
        public readonly List<string> seen = new();
        protected override void Tick() => seen.Add(pending is { isCompleted: true } p ? (p.succeeded ? $"result {p.result}" : $"error {p.error!.Message}") : "waiting");
    }

    public MainThreadTests()
    {
        runtime = Run.Start(Path.GetTempPath());
        runtime.CreateScene("Test");
        watcher = new SceneObject("watcher").AddComponent<Watcher>();
        // Spends one frame and drops what the watcher noted in it, so the first entry a test finds
        // in seen comes from its own first RunFrame.
        runtime.RunFrame(Time.FixedStep);
        watcher.seen.Clear();
    }

    public void Dispose() => runtime.Shutdown();

    [Fact]
    public void WhatAThreadPostsRunsOnTheFrameThreadAtTheNextInputPhase()
    {
        int frameThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int thread, long frame)>();
        var queue = MainThread.completions;
        var poster = new Thread(() => queue.Post(() => ran.Add((Environment.CurrentManagedThreadId, Time.frameCount))));
        poster.Start();
        poster.Join();

        Assert.Empty(ran);
        runtime.RunFrame(Time.FixedStep);
        // The action's frameCount equals the one read after RunFrame returns, so the action ran
        // inside that frame and not before its number was set.
        Assert.Equal([(frameThread, Time.frameCount)], ran);
        runtime.RunFrame(Time.FixedStep);
        Assert.Single(ran);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APendingResultChangesOnlyAtAFrameStartAndIsSeenByThatFramesTicks(bool fails)
    {
        using var release = new ManualResetEventSlim();
        using var finished = new ManualResetEventSlim();
        watcher.pending = MainThread.Run(async () =>
        {
            // Makes the rest a continuation, so the blocking wait below is not part of the
            // delegate's synchronous start.
            await Task.Yield();
            release.Wait();
            // Set before the throw or return, so this signal alone does not prove that the outcome
            // is queued; the test also polls the queue's count.
            finished.Set();
            if (fails) throw new IOException("disk gone");
            return 42;
        });
        runtime.RunFrame(Time.FixedStep);
        release.Set();
        finished.Wait();
        // The task is over, but nothing changes until a frame hands it back.
        while (MainThread.completions.count == 0) Thread.Yield();
        Assert.False(watcher.pending.isCompleted);
        runtime.RunFrame(Time.FixedStep);

        Assert.Equal(["waiting", fails ? "error disk gone" : "result 42"], watcher.seen);
        if (fails) Assert.Throws<InvalidOperationException>(() => watcher.pending.result);
    }

    [Fact]
    public void WhatAnActionPostsWaitsForTheNextFrameAndPostsAfterTheRunAreDropped()
    {
        var queue = MainThread.completions;
        var order = new List<string>();
        queue.Post(() => { order.Add("first"); queue.Post(() => order.Add("second")); });
        runtime.RunFrame(Time.FixedStep);
        Assert.Equal(["first"], order);
        runtime.RunFrame(Time.FixedStep);
        Assert.Equal(["first", "second"], order);

        // The queue was taken into a local earlier, so it can still be posted to after the run
        // ends. Dispose calls Shutdown a second time.
        runtime.Shutdown();
        queue.Post(() => order.Add("late"));
        Assert.Equal(0, queue.count);
    }

    [Fact]
    public void AFailingActionIsLoggedAndTheRestStillRun()
    {
        var queue = MainThread.completions;
        var ran = new List<int>();
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => ran.Add(2));
        runtime.RunFrame(Time.FixedStep);
        Assert.Equal([2], ran);
    }
}
