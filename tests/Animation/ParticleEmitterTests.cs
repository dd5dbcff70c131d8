/*
 * Steps ParticleEmitter components through a running Runtime in fixed frames of 1/60 s and checks
 * particle counts and play state. xUnit builds the class anew for each test, so the constructor
 * gives each one a runtime over its own temporary folder, with a scene to hold the objects. A test
 * calls Make to attach an emitter, then Frames to move time on. Time.timeScale outlives a test's
 * own objects, so Dispose puts it back to 1.
 */
using Gancho.Platform.Hosting;
using Gancho.Platform.Animation;
using Gancho.Platform.Scenes;
using Gancho.Tests.Storage;
using Xunit;

namespace Gancho.Tests.Animation;

[Collection("platform: ParticleEmitterTests")]
public sealed class ParticleEmitterTests : IDisposable
{
    const float Frame = 1 / 60f;

    readonly TempDir dir = new();
    readonly Runtime runtime;

    public ParticleEmitterTests()
    {
        runtime = Run.Start(dir.Path);
        runtime.CreateScene("T");
    }

    public void Dispose()
    {
        // The finally block restores the time scale and removes the folder even when Shutdown
        // throws.
        try { runtime.Shutdown(); }
        finally
        {
            Time.timeScale = 1;
            dir.Dispose();
        }
    }

    /// <summary>
    /// The emitter arrives with its fields already set, because attaching it to an active object
    /// can start it at once: with playOnAwake on, isPlaying is true before any frame has run.
    /// </summary>
    static ParticleEmitter Make(ParticleEmitter e, bool active = true)
    {
        var o = new SceneObject("fx");
        o.SetActive(active);
        o.AddComponent(e);
        return e;
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) runtime.RunFrame(Frame);
    }

    [Fact]
    public void PlayEmitsItsBurstThenItsRateAndStopLetsLiveParticlesFinish()
    {
        // A lifetime just under 1 s keeps deaths off a frame boundary. Sixty frames after Play the
        // burst is 1 s old and gone, while the first rated particle, about two frames younger,
        // still lives.
        var fx = Make(new ParticleEmitter { playOnAwake = false, rate = 30, burstCount = 4, lifetime = 0.99f });
        Frames(5);
        Assert.False(fx.isPlaying);
        Assert.Equal(0, fx.particleCount);

        fx.Play();
        Assert.True(fx.isPlaying);
        Assert.Equal(4, fx.particleCount);
        Frames(20);   // a third of a second at 30 per second
        Assert.Equal(4 + 10, fx.particleCount);
        fx.Play();    // already emitting: no second burst
        Assert.Equal(14, fx.particleCount);

        fx.Stop();
        Assert.False(fx.isPlaying);
        Assert.True(fx.isAlive);
        Frames(40);
        Assert.Equal(14 - 4, fx.particleCount);   // the burst, a second old, is gone
        Frames(20);
        Assert.Equal(0, fx.particleCount);
        Assert.False(fx.isAlive);
    }

    [Fact]
    public void ClearRemovesTheParticlesButNotTheEmission()
    {
        var fx = Make(new ParticleEmitter { rate = 60, lifetime = 5 });
        Assert.True(fx.isPlaying);   // played on awake
        Frames(10);
        Assert.Equal(10, fx.particleCount);
        fx.Clear();
        Assert.Equal(0, fx.particleCount);
        Frames(10);
        Assert.Equal(10, fx.particleCount);
        fx.Stop();
        fx.Clear();
        Assert.False(fx.isAlive);
    }

    [Fact]
    public void AOneShotEndsItsEmissionAfterItsDurationAndALoopBurstsEachCycle()
    {
        var once = Make(new ParticleEmitter { loop = false, duration = 0.5f, rate = 0, burstCount = 3, lifetime = 10 });
        var looped = Make(new ParticleEmitter { loop = true, duration = 0.5f, rate = 0, burstCount = 3, lifetime = 10 });
        Frames(29);
        Assert.True(once.isPlaying);
        Frames(1);
        Assert.False(once.isPlaying);
        Assert.True(once.isAlive);
        // That makes 91 frames, one past the fourth burst at frame 90. The lifetime of 10 s keeps
        // old bursts in the count.
        Frames(61);
        Assert.Equal(3, once.particleCount);
        Assert.Equal(3 * 4, looped.particleCount);   // at 0, 0.5, 1 and 1.5 s
        Assert.True(looped.isPlaying);
    }

    [Fact]
    public void PausedTimeFreezesEmissionAndAgeing()
    {
        // One particle comes every two frames and dies on its 30th, so 15 are alive once the count
        // settles. The 120 paused frames would otherwise outlast all five.
        var fx = Make(new ParticleEmitter { rate = 30, lifetime = 0.49f });
        Frames(10);
        Assert.Equal(5, fx.particleCount);
        Time.timeScale = 0;
        Frames(120);
        Assert.Equal(5, fx.particleCount);
        Time.timeScale = 1;
        Frames(50);
        Assert.Equal(15, fx.particleCount);   // half a second of lifetime at 30 per second
    }

    [Fact]
    public void SwitchingTheObjectOffClearsItAndSwitchingItOnPlaysOnAwakeAgain()
    {
        var fx = Make(new ParticleEmitter { rate = 60, lifetime = 5, maxParticles = 8 });
        Frames(20);
        Assert.Equal(8, fx.particleCount);   // capped
        fx.obj.SetActive(false);
        Assert.False(fx.isAlive);
        fx.obj.SetActive(true);
        Assert.True(fx.isPlaying);
        Assert.Equal(0, fx.particleCount);
    }

    [Fact]
    public void TheSameSeedDrawsTheSameParticles()
    {
        // Seeding comes before Make so that every draw follows the seed. Positions are read before
        // the object is switched off, since that clears them.
        float[] Run(int seed)
        {
            GameRandom.Seed(seed);
            var fx = Make(new ParticleEmitter { rate = 60, lifetime = 5, spread = 180, startSpeedMin = 1, startSpeedMax = 3, radius = 0.5f });
            Frames(10);
            var drawn = fx.Positions();
            fx.obj.SetActive(false);
            return drawn;
        }
        var a = Run(7);
        Assert.Equal(a, Run(7));
        Assert.NotEqual(a, Run(8));
    }
}
