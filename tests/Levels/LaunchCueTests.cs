/*
 * Drives a robot from the MovablePivot template out and back once, checking that its LaunchCue
 * raises the light's intensity late in the outward move and that the light and sprite colour are
 * plain again after the return.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Tests.Hazards;
using Xunit;

namespace Gancho.Tests.Levels;

public sealed class LaunchCueTests
{
    [Fact]
    public void ARobotWindsUpInTheLastHalfSecondBeforeItsStopAndRestsPlainAgain()
    {
        using var h = new HazardWorld();
        var robot = SceneObject.Instantiate(Template.Load("templates/MovablePivot.json"), new Vector3(0, 5, 0));
        // A distance of 4 at a speed of 4 gives the one-second outward trip on which the frame
        // counts below depend; change either number and they must change too.
        var pivot = robot.GetComponent<MovablePivot>()!;
        (pivot.velConstante, pivot.aceleracao, pivot.distance, pivot.velRetorno) = (true, 4f, 4f, 8f);
        var cue = robot.GetComponent<LaunchCue>()!;
        var glow = robot.GetComponent<Light2D>()!;
        h.Frames(1);
        // Taken before the robot is sent off, so the later comparisons are against the uncued
        // light.
        float rest = glow.intensity;

        pivot.SetIndo(true);
        // A second at 4 units a second: no cue for the first half, then the wind-up.
        h.Frames(24);
        Assert.False(cue.cueing);
        Assert.Equal(rest, glow.intensity);
        h.Frames(10);
        Assert.True(cue.cueing);
        Assert.True(glow.intensity > rest);

        h.FramesUntil(() => !pivot.indo && !pivot.voltando, 240);
        h.Frames(1);
        Assert.False(cue.cueing);
        Assert.Equal(rest, glow.intensity);
        Assert.Equal(Vector4.One, robot.GetComponent<SpriteRenderer>()!.color);
    }
}
