/*
 * Checks how many fixed steps of 1/60 s a series of frame times produces, by counting the
 * PhysicsTick calls that reach a Counter.
 */
using Gancho.Platform.Hosting;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Scenes;

[Collection("platform: FixedStepTests")]
public sealed class FixedStepTests
{
    sealed class Counter : Behaviour
    {
        public int steps;
        protected override void PhysicsTick() => steps++;
    }

    /// <summary>
    /// Time short of a full step is carried to the next frame: six frames of 1/144 s make about
    /// 0.042 s, or 2.5 steps, so two have run. The time scale applies first, so two frames of 1/60
    /// s at 0.5 give one step.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 / 60f }, 1f, 1)]
    [InlineData(new[] { 1 / 30f }, 1f, 2)]
    [InlineData(new[] { 1 / 120f, 1 / 120f, 1 / 120f }, 1f, 1)]
    [InlineData(new[] { 1 / 144f, 1 / 144f, 1 / 144f, 1 / 144f, 1 / 144f, 1 / 144f }, 1f, 2)]
    [InlineData(new[] { 0.5f }, 1f, 6)]          // a stall is clamped to 0.1 s
    [InlineData(new[] { 1 / 60f, 1 / 60f }, 0f, 0)]   // paused
    [InlineData(new[] { 1 / 60f, 1 / 60f }, 0.5f, 1)]
    public void FrameTimesBecomeFixedSteps(float[] frames, float timeScale, int expectedSteps)
    {
        var runtime = Run.Start(Path.GetTempPath());
        try
        {
            runtime.CreateScene("T");
            var counter = new SceneObject("c").AddComponent<Counter>();
            runtime.RunFrame(0);   // first tick
            Time.timeScale = timeScale;
            foreach (var dt in frames) runtime.RunFrame(dt);
            Assert.Equal(expectedSteps, counter.steps);
        }
        finally
        {
            // The time scale is static and would otherwise carry over into later tests.
            Time.timeScale = 1;
            runtime.Shutdown();
        }
    }
}
