using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;

namespace Gancho.Tests.Arena;

/// Plays the arena as its input source, reading the fight each frame, and notes what it held so
/// the session can be written as a replay. While the boss attacks it picks, among standing,
/// running and jumping either way, the move that keeps the character furthest from every shot
/// and the aura over the next 0.8 s (homing shots steered as the game steers them); once the
/// boss is open it swings from the nearer pivot and lets go when the flight it predicts lands
/// on the head.
sealed class BossBot : IInputSource
{
    const float Dt = 1 / 60f;
    const float G = 9.81f;
    const int Horizon = 50;

    /// Hits to make: the replay that beats the boss makes three.
    public int hitsWanted = 3;
    /// Once the hits wanted are made and the next phase has begun, walk into the left lava pit.
    public bool dieAfterHits;
    /// Frames to keep playing after the death, or after the level is left through the
    /// teleporter that the end of the fight opens.
    public int tail = 30;
    public readonly ReplayFile replay = new() { scene = "Fase30", seed = 1 };
    /// Moves forced at given frames in place of the planner's choice (a plan index), set by the
    /// recorder to steer round a death the planner walked into.
    public Dictionary<long, int> overrides = new();
    /// The frame of the first unplanned death, or -1.
    public long diedAt = -1;

    /// Frames between holding an input and the character answering it; the recorder measures it.
    public int lag;
    readonly List<(int dir, bool jump)> issued = new();
    readonly List<string> held = new();
    readonly List<string> last = new();
    readonly List<DarkProjectile> shots = new();
    long frame;
    bool jumpHeld, grappleHeld;
    int hits;
    int hitsEver;
    long doneAt = -1;
    long swingStart = -1;
    int steerDir;

    long leftAt = -1;

    public bool finished => (dieAfterHits ? doneAt : leftAt) is >= 0 and var end && frame >= end + tail;

    /// Set to follow the bot's reasoning, a line a frame.
    public TextWriter? log;
    string mode = "";
    bool walkingIntoLava;
    bool wasDead;

    public void Read(InputState into)
    {
        frame++;
        if (leftAt < 0 && SceneManager.activeScene.name != replay.scene) leftAt = frame;
        held.Clear();
        Decide();
        foreach (var a in held) into.actions.Add(a);
        issued.Add((held.Contains("Left") ? -1 : held.Contains("Right") ? 1 : 0, held.Contains("Jump")));
        if (log is not null && GameMaster.player is { } pl && SceneObject.FindFirst<Gancho.Game.Boss>() is { } b)
        {
            if (pl.morreu && !wasDead)
                foreach (var sh in SceneObject.FindAll<DarkProjectile>())
                    log.WriteLine($"   shot at ({sh.rb!.position.X:F2},{sh.rb.position.Y:F2}) v=({sh.rb.velocity.X:F1},{sh.rb.velocity.Y:F1}) col={sh.col!.enabled} homing={sh.teleguiado}");
            wasDead = pl.morreu;
            log.WriteLine($"{frame} {mode} [{string.Join(',', held)}] p=({pl.obj.position.X:F2},{pl.obj.position.Y:F2}) v=({pl.rb!.velocity.X:F1},{pl.rb.velocity.Y:F1}) g={pl.isGrappled} fase={b.fase} st={b.stunned} at={b.ataques} lava={b.lavaMexendo} by={b.obj.position.Y:F2} deaths={GameMaster.instance!.deaths} hits={hits}");
        }
        if (frame == 1) replay.Add(new ReplayEvent(1, ReplayChange.Window, [], 0, ReplayFile.DefaultWindow));
        if (frame == 1 || !held.SequenceEqual(last))
        {
            replay.Add(new ReplayEvent(frame, ReplayChange.Hold, held.ToArray(), 0, Vector2.Zero));
            last.Clear();
            last.AddRange(held);
        }
        replay.end = frame;
    }

    void Hold(int dir)
    {
        if (dir < 0) held.Add("Left");
        else if (dir > 0) held.Add("Right");
    }

    // A press needs the button up on the frame before.
    void Press(string action, ref bool wasHeld)
    {
        if (wasHeld) { wasHeld = false; return; }
        held.Add(action);
        wasHeld = true;
    }

    void Release()
    {
        jumpHeld = false;
        grappleHeld = false;
    }

    void Decide()
    {
        var p = GameMaster.player;
        var boss = SceneObject.FindFirst<Gancho.Game.Boss>();
        int deaths = GameMaster.instance?.deaths ?? 0;
        if (p is not null && p.morreu && diedAt < 0 && !walkingIntoLava) diedAt = frame;
        if (p is null || boss is null || !p.enabled || p.morreu) { Release(); return; }
        walkingIntoLava = false;
        // A death starts the fight over, so the hits still to make follow the phase.
        hits = Math.Max(0, boss.fase - 1);
        hitsEver = Math.Max(hitsEver, hits);
        if (doneAt < 0 && ((boss.fase >= 4 && !boss.lavaMexendo && boss.nivelLava <= -4) || (dieAfterHits && deaths > 0)))
            doneAt = frame;
        if (boss.fase >= 4)
        {
            Release();
            // The way out opens with the last cutscene: walk into it.
            if (doneAt >= 0 && SceneObject.FindByName("Teleporter") is { activeInHierarchy: true } exit)
                Hold(MathF.Abs(exit.position.X - p.obj.position.X) < 0.2f ? 0 : MathF.Sign(exit.position.X - p.obj.position.X));
            return;
        }

        var pos = new Vector2(p.obj.position.X, p.obj.position.Y);
        if (dieAfterHits && deaths == 0 && hitsEver >= hitsWanted && !boss.lavaMexendo && !boss.stunned)
        {
            // Into the left pit.
            walkingIntoLava = true;
            Hold(-1);
            Release();
            return;
        }
        bool open = boss.stunned && boss.head is { } head && head.obj.activeInHierarchy && !boss.lavaMexendo;
        if (open && hits < hitsWanted && (!dieAfterHits || deaths == 0) && NoShotsNear(pos)) { mode = "attack"; Attack(p, boss, pos); }
        else
        {
            mode = "dodge";
            swingStart = -1;
            if (p.isGrappled) { Press("Jump", ref jumpHeld); return; }
            Dodge(p, boss, pos);
        }
    }

    bool NoShotsNear(Vector2 pos)
    {
        Collect();
        foreach (var s in shots)
            if (Vector2.Distance(s.rb!.position, pos) < 6) return false;
        return true;
    }

    void Collect()
    {
        shots.Clear();
        foreach (var s in SceneObject.FindAll<DarkProjectile>())
            if (s.obj.activeInHierarchy && s.col is { enabled: true } && s.rb is not null) shots.Add(s);
    }

    // ---- dodging ----

    public static int planCount => 6;

    readonly (int dir, bool jump)[] plans = [(0, false), (-1, false), (1, false), (0, true), (-1, true), (1, true)];

    void Dodge(PlayerController p, Gancho.Game.Boss boss, Vector2 pos)
    {
        Collect();
        var v = p.rb!.velocity;
        bool grounded = p.collision is { onGround: true };
        float best = float.NegativeInfinity;
        int bestPlan = 0;
        if (grounded && Outside(pos.X))
        {
            // Beyond a pit the side rain corners the character against the wall: run back to
            // the middle and jump the pit from its edge.
            int back = pos.X < 100 ? 1 : -1;
            Hold(back);
            if (MathF.Abs(pos.X - (back > 0 ? 90 : 110)) < 0.45f) Press("Jump", ref jumpHeld); else jumpHeld = false;
            grappleHeld = false;
            return;
        }
        // Home: the floor on the boss's side, clear of its middle.
        float home = pos.X < 100 ? 96f : 104f;
        for (int i = 0; i < plans.Length; i++)
        {
            var (dir, jump) = plans[i];
            if (jump && !grounded) continue;
            float clear = Clearance(pos, v, grounded, dir, jump, boss);
            var end = Predict(pos, v, grounded, dir, jump, 12);
            float score = MathF.Min(clear, 1.2f) * 10 - MathF.Abs(end.X - home) * 0.05f - (Outside(end.X) ? 3 : 0) - (jump ? 0.6f : 0) - (dir != 0 ? 0.05f : 0);
            if (score > best) { best = score; bestPlan = i; }
        }
        if (overrides.TryGetValue(frame, out int forced) && (grounded || !plans[forced].jump) && !Outside(Predict(pos, v, grounded, plans[forced].dir, plans[forced].jump, 12).X)) bestPlan = forced;
        var (d, j) = plans[bestPlan];
        Hold(d);
        if (j) Press("Jump", ref jumpHeld); else jumpHeld = false;
        grappleHeld = false;
    }

    // The floors beyond the pits, by the walls.
    static bool Outside(float x) => x < 90.4f || x > 109.6f;

    Vector2 Predict(Vector2 pos, Vector2 v, bool grounded, int dir, bool jump, int frames)
    {
        var s = new Body2(pos, v, grounded);
        for (int t = 1; t <= frames; t++) Command(ref s, t, dir, jump);
        return s.p;
    }

    // Step t of a plan made now: the inputs held in the last lag frames act first.
    void Command(ref Body2 s, int t, int dir, bool jump)
    {
        if (t <= lag)
        {
            int at = issued.Count - lag + t - 1;
            var (d, j) = at >= 0 ? issued[at] : (0, false);
            if (j && s.grounded) s.Jump();
            s.Step(d);
            return;
        }
        if (t == lag + 1 && jump && s.grounded) s.Jump();
        s.Step(dir);
    }

    /// The least room between the character and any harm over the horizon, in units; negative
    /// when something touches it.
    float Clearance(Vector2 pos, Vector2 v, bool grounded, int dir, bool jump, Gancho.Game.Boss boss)
    {
        var body = new Body2(pos, v, grounded);
        Span<Vector2> sp = stackalloc Vector2[shots.Count];
        Span<Vector2> sv = stackalloc Vector2[shots.Count];
        for (int i = 0; i < shots.Count; i++)
        {
            sp[i] = shots[i].rb!.position;
            sv[i] = shots[i].parado ? Vector2.Zero : shots[i].rb!.velocity;
        }
        var bp = new Vector2(boss.obj.position.X, boss.obj.position.Y);
        bool aura = boss.aura is { } a && a.activeInHierarchy;
        float least = float.PositiveInfinity;
        for (int t = 1; t <= Horizon; t++)
        {
            Command(ref body, t, dir, jump);
            var q = body.p;
            float weight = 1 + t / 24f;
            if (body.dead) return -10;
            for (int i = 0; i < shots.Count; i++)
            {
                if (shots[i].teleguiado && sv[i] != Vector2.Zero)
                {
                    var to = q - sp[i];
                    var dd = to == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(to);
                    var u = Vector2.Normalize(sv[i]);
                    float z = dd.X * u.Y - dd.Y * u.X;
                    float turn = -z * shots[i].rotateSpeed * Dt * MathF.PI / 180f;
                    float c = MathF.Cos(turn), s = MathF.Sin(turn);
                    sv[i] = new Vector2(sv[i].X * c - sv[i].Y * s, sv[i].X * s + sv[i].Y * c);
                }
                sp[i] += sv[i] * Dt;
                float gap = MathF.Max(MathF.Abs(sp[i].X - q.X) - 0.675f, MathF.Abs(sp[i].Y - q.Y) - 0.8f);
                least = MathF.Min(least, gap / weight);
            }
            if (aura)
            {
                var near = new Vector2(Math.Clamp(bp.X, q.X - 0.375f, q.X + 0.375f), Math.Clamp(bp.Y, q.Y - 0.5f, q.Y + 0.5f));
                least = MathF.Min(least, (Vector2.Distance(near, bp) - 2.0f) / weight);
            }
        }
        return least;
    }

    /// The character's flight and run, close to what the controller and physics do in a frame.
    struct Body2(Vector2 p0, Vector2 v0, bool grounded0)
    {
        public Vector2 p = p0;
        public Vector2 v = v0;
        public bool grounded = grounded0;
        public bool dead;

        public void Jump()
        {
            v.Y = 19.4f;
            grounded = false;
        }

        public void Step(int dir)
        {
            if (grounded)
            {
                v.X = dir * 8;
                v.Y = 0;
            }
            else
            {
                if (dir != 0)
                {
                    if (dir * v.X < 7.9f) v.X += dir * 40 * Dt;
                }
                else if (MathF.Abs(v.X) < 0.5f) v.X = 0;
                else v.X -= MathF.Sign(v.X) * 30 * Dt;
                if (v.Y < -22) v.Y = -22;
                v.Y -= G * Dt;
            }
            p += v * Dt;
            if (!grounded) v.Y += (v.Y < 0 ? -G * 7 : -G * 4.65f) * Dt;
            p.X = Math.Clamp(p.X, 85.4f, 114.6f);
            float floor = Floor(p.X);
            if (p.Y - 0.5f <= floor && v.Y <= 0 && p.Y - 0.5f > floor - 0.6f)
            {
                p.Y = floor + 0.5f;
                grounded = true;
            }
            else if (grounded && p.Y - 0.5f > floor + 0.05f) grounded = false;
            else if (p.Y < 40.2f && InPit(p.X)) dead = true;
        }

        // The floor at y 40, broken by the lava pits at x 90..94 and 106..110; the character
        // stands on an edge with a quarter of its width.
        static bool InPit(float x) => x is > 90.2f and < 93.8f || x is > 106.2f and < 109.8f;

        static float Floor(float x) => x is > 90.25f and < 93.75f || x is > 106.25f and < 109.75f ? -100 : 40;
    }

    // ---- the attack on the head ----

    void Attack(PlayerController p, Gancho.Game.Boss boss, Vector2 pos)
    {
        var pivot = PivotNearest(pos);
        int toward = pivot.X < 100 ? 1 : -1;
        bool grounded = p.collision is { onGround: true };
        var bp = new Vector2(boss.obj.position.X, boss.obj.position.Y);
        if (p.isGrappled)
        {
            if (swingStart < 0) swingStart = frame;
            var v = p.rb!.velocity;
            // Pump along the swing; let go when the flight lands on the head.
            int pump = MathF.Abs(v.X) < 0.3f ? toward : MathF.Sign(v.X) > 0 ? 1 : -1;
            var fling = p.ConvertToNearestVector2(v * (1 + p.impulso), 24);
            if (FlightHitsHead(pos, fling, bp, out steerDir) || frame - swingStart > 600)
            {
                Press("Jump", ref jumpHeld);
                Hold(steerDir);
                return;
            }
            jumpHeld = false;
            Hold(pump);
            return;
        }
        if (!grounded)
        {
            // In flight after letting go: steer for the head; on the way out to the pivot: hook it.
            if (swingStart >= 0)
            {
                FlightHitsHead(pos, p.rb!.velocity, bp, out steerDir);
                Hold(steerDir);
                jumpHeld = false;
                return;
            }
            Hold(-toward);
            if (p.rb!.velocity.Y < 3 && Vector2.Distance(pos, pivot) < 5.8f) Press("Grapple", ref grappleHeld);
            else grappleHeld = false;
            jumpHeld = false;
            return;
        }
        swingStart = -1;
        // The pivot hangs over a pit: from the floor's edge beside it, jump out towards it.
        float launch = pivot.X < 100 ? 94.6f : 105.4f;
        if (MathF.Abs(pos.X - launch) > 0.2f)
        {
            Hold(MathF.Sign(launch - pos.X) > 0 ? 1 : -1);
            jumpHeld = false;
            return;
        }
        Press("Jump", ref jumpHeld);
    }

    static Vector2 PivotNearest(Vector2 pos) => pos.X < 100 ? new Vector2(91.5f, 49.5f) : new Vector2(108.5f, 49.5f);

    /// Whether a flight starting now with velocity v, steered towards the head, first touches
    /// the boss on its head; dir is the steering to hold now.
    static bool FlightHitsHead(Vector2 pos, Vector2 v, Vector2 boss, out int dir)
    {
        var s = new Body2(pos, v, false);
        dir = 0;
        for (int t = 0; t < 120; t++)
        {
            float dx = boss.X - s.p.X;
            int d = MathF.Abs(dx) < 0.25f ? 0 : dx > 0 ? 1 : -1;
            if (t == 0) dir = d;
            s.Step(d);
            if (s.grounded || s.dead || s.p.Y > 52.5f) return false;
            var q = s.p;
            bool head = MathF.Abs(q.X - boss.X) < 0.9f + 0.375f - 0.1f && q.Y - 0.5f < boss.Y + 1.3f && q.Y + 0.5f > boss.Y + 0.2f;
            bool body = MathF.Abs(q.X - boss.X) < 1.15f + 0.375f && q.Y + 0.5f > boss.Y - 1.15f && q.Y - 0.5f < boss.Y + 0.2f;
            if (head) return s.v.Y < 0 || MathF.Abs(q.X - boss.X) > 0.9f;
            if (body) return false;
        }
        return false;
    }
}
