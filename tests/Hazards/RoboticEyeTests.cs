using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Animation;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Hazards;

public sealed class RoboticEyeTests : IDisposable
{
    // Frames of 1/64 s add up exactly, so the rhythm falls on whole frames.
    const float Dt = 1 / 64f;
    readonly HazardWorld h = new();

    public void Dispose() => h.Dispose();

    RoboticEye Eye(float shootInterval, float initialDelay, float rotation = 0)
    {
        var eye = h.Make("RoboticEye", new Vector2(2, 3), rotation).GetComponent<RoboticEye>()!;
        eye.shootInterval = shootInterval;
        eye.initialDelay = initialDelay;
        return eye;
    }

    [Fact]
    public void TheRhythmStartsOverOnEveryDeathAndEveryFirstShotStillFires()
    {
        var eye = Eye(shootInterval: 0.5f, initialDelay: 0.75f);
        var anim = eye.GetComponent<Animator>()!;
        var starts = new List<long>();
        for (int frame = 1; frame <= 200; frame++)
        {
            h.Frames(1, Dt);
            if (eye.time == 0)
            {
                starts.Add(Time.frameCount);
                Assert.Equal("RoboticEye", anim.currentState);
            }
            if (frame is 100 or 110) h.hub.PlayerDeath();
        }
        // 33: the interval (32 frames) is reached first; 49: the first shot's 0.75 s end anyway.
        // Deaths after frames 100 and 110 restart the count (143) and their first shots end
        // 48 frames after each (148, 158); then the interval again (191).
        Assert.Equal(new long[] { 33, 49, 82, 143, 148, 158, 191 }, starts);
    }

    [Fact]
    public void TheAnimationFiresAFireballAlongTheEyesRightAxis()
    {
        var eye = Eye(shootInterval: 0.5f, initialDelay: 5f, rotation: 90);
        eye.projectileSpeed = 5;
        eye.obj.position = new Vector3(2, 3, 4);
        var shots = eye.GetComponent<ObjectPooler>()!.poolDictionary["Foguinho"];
        h.FramesUntil(() => shots.Any(s => s.activeSelf), 120);

        var fire = shots.Single(s => s.activeSelf).GetComponent<Foguinho>()!;
        Assert.Equal(90f, fire.obj.rotation);
        Assert.True(fire.col!.enabled);
        Assert.Equal(0f, fire.rb!.velocity.X, 4);
        Assert.Equal(5f, fire.rb.velocity.Y, 4);
        Assert.Equal(2f, fire.obj.position.X, 4);
        Assert.Equal(0f, fire.obj.position.Z);
    }
}
