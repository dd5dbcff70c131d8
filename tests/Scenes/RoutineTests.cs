/*
 * Drives routines frame by frame and compares the trace they leave with the expected order of
 * steps. Most tests share Steps, which passes one frame wait and one half-second wait, and start
 * it on an owner behaviour in a fresh run. With frames of 1/60 s it needs 1 + 30 = 31 frames to
 * finish, which explains the loop lengths used here.
 */
using Gancho.Platform.Hosting;
using System.Collections;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Scenes;

[Collection("platform: RoutineTests")]
public sealed class RoutineTests : IDisposable
{
    sealed class Owner : Behaviour { }

    readonly Runtime runtime;
    readonly Owner owner;
    readonly List<string> trace = new();

    public RoutineTests()
    {
        runtime = Run.Start(Path.GetTempPath());
        runtime.CreateScene("Test");
        owner = new SceneObject("owner").AddComponent<Owner>();
    }

    public void Dispose()
    {
        // The time scale is static, so it is put back here too in case a test fails while it is
        // still zero.
        Time.timeScale = 1;
        runtime.Shutdown();
    }

    /// <summary>
    /// The text before the first yield is added inside StartRoutine; each later entry marks the end
    /// of the wait above it.
    /// </summary>
    IEnumerator Steps()
    {
        trace.Add("start");
        yield return null;
        trace.Add("frame");
        yield return new WaitSeconds(0.5f);
        trace.Add("waited");
    }

    [Fact]
    public void RunsAtOnceToItsFirstWaitThenOneFrameThenScaledSeconds()
    {
        owner.StartRoutine(Steps());
        Assert.Equal(new[] { "start" }, trace);
        runtime.RunFrame(1 / 60f);
        Assert.Equal(new[] { "start", "frame" }, trace);
        // The first frame ended the null wait and began the 0.5 s one, which takes 30 frames:
        // after 29 the trace still has two entries, and the next frame adds the third.
        for (int i = 0; i < 29; i++) runtime.RunFrame(1 / 60f);
        Assert.Equal(2, trace.Count);
        runtime.RunFrame(1 / 60f);
        Assert.Equal("waited", trace[^1]);
    }

    [Fact]
    public void TimeScaleZeroHoldsScaledWaitsButNotFrameWaits()
    {
        owner.StartRoutine(Steps());
        Time.timeScale = 0;
        for (int i = 0; i < 200; i++) runtime.RunFrame(1 / 60f);
        Assert.Equal(new[] { "start", "frame" }, trace);
        Time.timeScale = 1;
        // Thirty frames are just the full half second, so the 200 frames at scale zero must have
        // left the wait as it was.
        for (int i = 0; i < 30; i++) runtime.RunFrame(1 / 60f);
        Assert.Equal("waited", trace[^1]);
    }

    [Fact]
    public void WaitUntilResumesInTheFrameTheConditionHolds()
    {
        bool open = false;
        IEnumerator Gate()
        {
            yield return new WaitUntil(() => open);
            trace.Add("through");
        }
        owner.StartRoutine(Gate());
        runtime.RunFrame(1 / 60f);
        Assert.Empty(trace);
        open = true;
        runtime.RunFrame(1 / 60f);
        Assert.Equal(new[] { "through" }, trace);
    }

    public static TheoryData<string> Stoppers => new() { "destroy", "deactivate", "stopAll" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void StopsWhenItsOwnerGoesAway(string how)
    {
        var routine = owner.StartRoutine(Steps());
        switch (how)
        {
            case "destroy": SceneObject.Destroy(owner.obj); break;
            case "deactivate": owner.obj.SetActive(false); break;
            case "stopAll": owner.StopAllRoutines(); break;
        }
        for (int i = 0; i < 60; i++) runtime.RunFrame(1 / 60f);
        Assert.False(routine.isRunning);
        // Destroying the owner still lets the routine take its next step, so "frame" appears;
        // deactivating or stopping ends it before that. The 60 frames outlast the 31 a live
        // routine would need.
        Assert.Equal(how == "destroy" ? new[] { "start", "frame" } : new[] { "start" }, trace);
    }

    [Fact]
    public void KeepsRunningWhileTheBehaviourIsDisabled()
    {
        owner.StartRoutine(Steps());
        owner.enabled = false;
        for (int i = 0; i < 40; i++) runtime.RunFrame(1 / 60f);
        Assert.Equal("waited", trace[^1]);
    }

    [Fact]
    public void NestedRoutinesRunToTheirEndFirst()
    {
        IEnumerator Outer()
        {
            // Yielding an enumerator makes it a nested routine, and "outer" can follow only once
            // all three of its steps are done.
            yield return Steps();
            trace.Add("outer");
        }
        owner.StartRoutine(Outer());
        for (int i = 0; i < 40; i++) runtime.RunFrame(1 / 60f);
        Assert.Equal(new[] { "start", "frame", "waited", "outer" }, trace);
    }
}
