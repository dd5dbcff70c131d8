using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Animation;

/// Square particles drawn as one rectangle each, which keeps to the pixel-art look.
///
/// Emission runs from <see cref="Play"/> until <see cref="Stop"/> or, when not looping, the end of
/// <see cref="duration"/>; each cycle starts with <see cref="burstCount"/> particles and then
/// emits <see cref="rate"/> per second. <see cref="isPlaying"/> means emitting: a stopped emitter
/// reads false at once while its live particles finish (<see cref="isAlive"/> covers those), so
/// "start it if it is not playing" restarts it right after a stop. Particles age and move in the
/// animation step, with scaled time: a pause freezes them. Switching the emitter or its object off
/// stops and clears it; switching it on plays it again when <see cref="playOnAwake"/>.
/// All randomness comes from <see cref="GameRandom"/>, so a replay draws the same particles.
public sealed class ParticleEmitter : WorldDrawable
{
    // A loop of a tiny duration must not spin one frame forever.
    const int MaxCyclesPerStep = 16;

    /// Particles per second while emitting.
    public float rate = 10;
    /// Particles emitted at once at the start of each cycle.
    public int burstCount;
    /// Seconds each particle lives.
    public float lifetime = 1;
    /// Units per second, drawn evenly in [min, max].
    public float startSpeedMin = 1;
    public float startSpeedMax = 2;
    /// Degrees, counter-clockwise from +x, turned with the object.
    public float direction = 90;
    /// Width of the cone of directions around <see cref="direction"/>, in degrees.
    public float spread = 30;
    /// Particles start anywhere within this distance of the object.
    public float radius;
    /// Units per second² pulling down (negative lifts).
    public float gravity;
    /// Side of the square in units at birth and at death (1/16 is one pixel).
    public float startSize = 1 / Units.PixelsPerUnit;
    public float endSize = 1 / Units.PixelsPerUnit;
    public Vector4 startColor = Vector4.One;
    public Vector4 endColor = new(1, 1, 1, 0);
    /// World: live particles stay where they were born when the object moves. Local: they move with it.
    public ParticleSpace space = ParticleSpace.World;
    public bool loop = true;
    /// Seconds of one emission cycle.
    public float duration = 5;
    public bool playOnAwake = true;
    public int maxParticles = 256;

    struct Particle
    {
        public Vector2 position;
        public Vector2 velocity;
        public float age;
        public float lifetime;
    }

    Particle[] particles = [];
    int count;
    bool emitting;
    float cycleTime;
    double owed;


    public bool isPlaying => emitting;

    /// Emitting, or particles still alive.
    public bool isAlive => emitting || count > 0;

    public int particleCount => count;

    /// Starts emitting from the beginning of a cycle; an emitter already emitting carries on.
    public void Play()
    {
        if (emitting) return;
        emitting = true;
        cycleTime = 0;
        owed = 0;
        Emit(burstCount);
    }

    /// Stops emitting; live particles finish their lives.
    public void Stop() => emitting = false;

    /// Removes every live particle; emission, if any, goes on.
    public void Clear() => count = 0;

    /// Emits particles at once, beyond the rate; those past <see cref="maxParticles"/> are dropped.
    public void Emit(int n)
    {
        if (n <= 0) return;
        if (particles.Length != Math.Max(0, maxParticles)) Resize();
        for (int i = 0; i < n && count < particles.Length; i++) particles[count++] = Spawn();
    }

    protected override void Enabled()
    {
        if (playOnAwake) Play();
    }

    protected override void Disabled()
    {
        Stop();
        Clear();
    }

    protected internal override void AnimationStep(float delta)
    {
        if (!(delta > 0)) return;
        Age(delta);
        if (emitting) Emission(delta);
    }

    void Age(float dt)
    {
        var pull = new Vector2(0, -gravity * dt);
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity += pull;
            p.position += p.velocity * dt;
            i++;
        }
    }

    void Emission(float dt)
    {
        float left = dt;
        for (int cycle = 0; cycle < MaxCyclesPerStep && left > 0 && emitting; cycle++)
        {
            float part = duration > 0 ? Math.Min(left, duration - cycleTime) : left;
            owed += (double)rate * part;
            int n = (int)Math.Floor(owed + 1e-9);
            owed = Math.Max(0, owed - n);
            Emit(n);
            cycleTime += part;
            left -= part;
            if (duration > 0 && cycleTime >= duration - 1e-6f)
            {
                cycleTime = 0;
                if (loop) Emit(burstCount);
                else emitting = false;
            }
        }
    }

    Particle Spawn()
    {
        float turn = space == ParticleSpace.World ? obj.rotation : 0;
        float angle = Units.ToRadians(direction + turn + spread * (GameRandom.value - 0.5f));
        float speed = GameRandom.Range(startSpeedMin, startSpeedMax);
        var offset = Vector2.Zero;
        if (radius > 0)
        {
            float a = GameRandom.value * 2 * MathF.PI, r = radius * MathF.Sqrt(GameRandom.value);
            offset = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        var origin = space == ParticleSpace.World ? new Vector2(obj.position.X, obj.position.Y) : Vector2.Zero;
        return new Particle
        {
            position = origin + offset,
            velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            lifetime = lifetime,
        };
    }

    void Resize()
    {
        var grown = new Particle[Math.Max(0, maxParticles)];
        count = Math.Min(count, grown.Length);
        Array.Copy(particles, grown, count);
        particles = grown;
    }

    /// x, y of every live particle, for tests.
    internal float[] Positions() => particles.Take(count).SelectMany(p => new[] { p.position.X, p.position.Y }).ToArray();

    public override void DrawWorld(WorldPainter painter)
    {
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            float f = p.lifetime > 0 ? Math.Clamp(p.age / p.lifetime, 0, 1) : 1;
            var color = Vector4.Lerp(startColor, endColor, f);
            if (color.W <= 0) continue;
            float size = startSize + (endSize - startSize) * f;
            var at = p.position;
            if (space == ParticleSpace.Local)
            {
                var w = obj.TransformPoint(new Vector3(p.position, 0));
                at = new Vector2(w.X, w.Y);
            }
            painter.DrawRect(at, new Vector2(size, size), color);
        }
    }
}
