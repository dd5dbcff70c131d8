/*
 * Keeps one list of short-lived motes and a beam strength. LateTick ages the motes, compares the
 * player's grounded and jumping state with the previous frame's to find landings and take-offs,
 * and adds new motes; DrawWorld only reads what it left. Dust goes through Add, while exit sparks
 * are put in the list directly under a lower limit.
 */
using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Dust and light around the character, drawn from the controller's state: puffs behind the
/// feet while running, a ring of dust on landing and at take-off, and on a level exit a beam
/// with sparks rising. Its scatter comes from its own counter, never the game's seeded random
/// numbers, so a replay plays the same with or without it.
public sealed class PlayerDust : WorldDrawable
{
    public Vector4 dustColor = new(0.86f, 0.82f, 0.74f, 0.85f);
    public Vector4 beamColor = new(0.56f, 0.96f, 1f, 0.55f);
    public Vector4 sparkColor = new(0.85f, 1f, 1f, 1f);
    /// Seconds between two running puffs, and a puff's life.
    public float runEvery = 0.11f;
    public float life = 0.35f;
    public int landingPuffs = 8;
    public float minAirTime = 0.12f;

    struct Mote
    {
        public Vector2 position, velocity;
        public float age, life, size;
        public bool spark;
    }

    readonly List<Mote> motes = new(96);
    /// <summary>
    /// Must not be zero: the shifts and xors in Range would then give zero for ever.
    /// </summary>
    uint seed = 0x9E3779B9u;
    float runClock, airTime, beam;
    bool wasGrounded = true, wasJumping;


    protected override void LateTick()
    {
        float dt = Time.deltaTime;
        Age(dt);
        var p = GameMaster.player;
        var scene = SceneManager.activeScene.name;
        if (scene != lastScene)
        {
            // A new level starts clean: nothing of the last one's dust or beam.
            motes.Clear();
            beam = 0;
            lastScene = scene;
        }
        if (p is null || !p.obj.activeInHierarchy) return;
        var feet = new Vector2(p.obj.position.X, p.obj.position.Y - 0.5f);
        bool grounded = p.collision is { onGround: true };
        bool exiting = p.isTeleporting && !p.morreu;
        if (!p.morreu && !exiting)
        {
            // airTime still holds the whole flight here, because it is reset further down; moving
            // that reset above this test would stop every landing ring.
            if (grounded && !wasGrounded && airTime >= minAirTime && !p.isGrappled) Ring(feet, landingPuffs, 2.2f);
            if (p.isJumping && !wasJumping) Ring(feet, landingPuffs / 2, 1.4f);
            if (grounded && p.isWalking)
            {
                runClock -= dt;
                if (runClock <= 0)
                {
                    // Standing still or leaving the ground sets the clock to 0, so the first step
                    // of a run puffs at once and later ones wait runEvery.
                    runClock = runEvery;
                    Add(feet + new Vector2(-0.2f * p.side, 0.05f), new Vector2(-p.side * Range(0.4f, 1.2f), Range(0.3f, 0.9f)), 2);
                }
            }
            else runClock = 0;
        }
        airTime = grounded ? 0 : airTime + dt;
        wasGrounded = grounded;
        wasJumping = p.isJumping;

        // Grows to full in a third of a second and drops to 0 as soon as the exit ends.
        beam = exiting ? MathF.Min(1, beam + dt * 3) : 0;
        // Tested once for the pair, so sparks can bring the list to 65 at most; the room up to 96
        // is left to dust.
        if (exiting && motes.Count < 64)
            for (int i = 0; i < 2; i++)
                motes.Add(new Mote
                {
                    position = feet + new Vector2(Range(-0.45f, 0.45f), Range(0, 0.6f)),
                    velocity = new Vector2(0, Range(2.5f, 5f)),
                    life = Range(0.3f, 0.6f),
                    size = 1,
                    spark = true,
                });
        if (exiting) beamAt = feet;
    }

    Vector2 beamAt;
    string? lastScene;

    void Age(float dt)
    {
        // Runs backwards so that RemoveAt shifts only motes already visited.
        for (int i = motes.Count - 1; i >= 0; i--)
        {
            var m = motes[i];
            m.age += dt;
            if (m.age >= m.life)
            {
                motes.RemoveAt(i);
                continue;
            }
            m.position += m.velocity * dt;
            // Exponential drag slows motes equally at any frame rate: after 0.35 s dust keeps
            // about a quarter of its speed, a spark about 84%.
            m.velocity *= MathF.Exp(-dt * (m.spark ? 0.5f : 4f));
            // Mote is a struct, so the changed copy has to be written back.
            motes[i] = m;
        }
    }

    void Ring(Vector2 at, int n, float speed)
    {
        for (int i = 0; i < n; i++)
        {
            // Even puffs go right and odd ones left; of 8, numbers 0, 3 and 6 are the larger, 3
            // pixels wide.
            float side = i % 2 == 0 ? 1 : -1;
            Add(at + new Vector2(side * Range(0.1f, 0.35f), 0.05f),
                new Vector2(side * speed * Range(0.5f, 1f), Range(0.2f, 0.8f)), i % 3 == 0 ? 3 : 2);
        }
    }

    void Add(Vector2 at, Vector2 velocity, float sizePixels)
    {
        // A full list drops the new puff and keeps the old ones.
        if (motes.Count >= 96) return;
        motes.Add(new Mote { position = at, velocity = velocity, life = life * Range(0.7f, 1.2f), size = sizePixels });
    }

    float Range(float lo, float hi)
    {
        // A xorshift step; its low 24 bits, which a float holds exactly, divided by 2^24 give a
        // fraction from 0 to just under 1.
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return lo + (hi - lo) * (seed & 0xFFFFFF) / (float)0x1000000;
    }

    public override void DrawWorld(WorldPainter painter)
    {
        float px = 1 / painter.pixelsPerUnit;
        if (beam > 0)
        {
            var c = beamColor with { W = beamColor.W * beam };
            painter.DrawRect(beamAt + new Vector2(0, 1.5f), new Vector2(0.9f * beam, 3.2f), c with { W = c.W * 0.5f });
            painter.DrawRect(beamAt + new Vector2(0, 1.5f), new Vector2(0.35f * beam, 3.2f), c);
        }
        foreach (var m in motes)
        {
            float f = m.age / m.life;
            var c = m.spark ? sparkColor : dustColor;
            // Fades slowly at first: at half its life a mote keeps 75% of its alpha.
            c.W *= 1 - f * f;
            // Dust shrinks in whole pixels, never below one: size 3 becomes 2 after a third of its
            // life, size 2 becomes 1 after half.
            float s = m.spark ? m.size : MathF.Max(1, MathF.Round(m.size * (1 - 0.5f * f)));
            painter.DrawRect(m.position, new Vector2(s * px, s * px), c);
        }
    }
}
