using System.Diagnostics;
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Gancho.Bench;

/// The boss's arena, Fase30, headless, at full volley: the boss fires a ring of eight every
/// eight frames through its own Shoot, so its whole pool is always in the air (the ring fired
/// six rings ago is taken over just before any of it can reach a wall). Beside it, the same
/// terrain and the same number of sensor circles stepped by Aether alone, relaunched alike.
static class BossBench
{
    const string Level = "Fase30";
    const int Runs = 5;
    /// Frames over which the shots in the air are counted.
    const int Counted = 600;
    const int Frames = 20_000;
    const int RingEvery = 8;

    public static void Run(string dataDir)
    {
        var loads = new List<double>();
        var volleyFrame = new List<double>();
        var volleyBytes = new List<double>();
        var bare = new List<double>();
        var bareBytes = new List<double>();
        int pooled = 0, fewestAlive = int.MaxValue, warmup = 0, bareWarmup = 0;
        double alive = 0;

        for (int run = 0; run < Runs; run++)
        {
            if (Settings.isOpen) Settings.store.WaitForSaves();  // a death's save may still be writing there
            Directory.Delete(dataDir, recursive: true);
            Directory.CreateDirectory(dataDir);
            Settings.store = SettingsStore.Open(dataDir);
            var runtime = GameSetup.StartRuntime(GameSetup.DefaultDataRoot);
            // The input system reads a source every frame, as in play; the character is parked.
            Input.Install(runtime, new ScriptedInput());
            var clock = Stopwatch.StartNew();
            runtime.LoadNow(runtime.sceneList.IndexOf(Level));
            loads.Add(clock.Elapsed.TotalMilliseconds);
            // Past the character's placing at the spawn point, which resets its body.
            for (int i = 0; i < 10; i++) runtime.RunFrame(1 / 60f);

            var boss = SceneObject.FindFirst<Boss>()!;
            var queue = boss.objectPooler!.poolDictionary[Boss.POOL_TAG];
            // The boss open and stunned, as after a hit: no attacks of its own, no solid body for
            // a taken-over shot to burst on; the character parked where no shot can end the run.
            boss.stunned = true;
            boss.col!.enabled = false;
            boss.head!.obj.SetActive(false);
            var player = GameMaster.player!;
            player.enabled = false;
            player.rb!.bodyType = BodyType.Kinematic;
            player.rb.velocity = Vector2.Zero;
            player.col!.enabled = false;
            player.GetComponent<BetterJumping>()!.enabled = false;
            long frame = 0;
            void Frame()
            {
                if (frame++ % RingEvery == 0) boss.BulletHell(frame / RingEvery % 45);
                runtime.RunFrame(1 / 60f);
            }
            warmup = Math.Max(warmup, Measure.WarmUp(Frame));
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            for (int i = 0; i < Frames; i++) Frame();
            volleyFrame.Add(clock.Elapsed.TotalMilliseconds * 1000 / Frames);
            volleyBytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames);

            // Counted after the timing, so the count costs nothing there.
            pooled = queue.Count;
            int total = 0;
            for (int i = 0; i < Counted; i++)
            {
                Frame();
                int n = 0;
                foreach (var shot in queue)
                    if (shot.activeSelf && shot.GetComponent<DarkProjectile>() is { parado: false }) n++;
                total += n;
                fewestAlive = Math.Min(fewestAlive, n);
            }
            alive = total / (double)Counted;
            if (GameMaster.instance!.deaths != 0) throw new InvalidOperationException($"the bench character died, last at {player.obj.position}");

            var (world, shots) = BareWorld(SceneObject.FindFirst<TileMap>()!, runtime.physics.gravity, pooled);
            var origin = new Vector2(boss.obj.position.X, boss.obj.position.Y);
            Input.Uninstall();
            runtime.Shutdown();
            long bareFrame = 0;
            void BareFrame()
            {
                if (bareFrame++ % RingEvery == 0) Relaunch(shots, (int)(bareFrame / RingEvery), origin, 5);
                world.Step(1 / 60f);
            }
            bareWarmup = Math.Max(bareWarmup, Measure.WarmUp(BareFrame));
            before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            for (int i = 0; i < Frames; i++) BareFrame();
            bare.Add(clock.Elapsed.TotalMilliseconds * 1000 / Frames);
            bareBytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames);
        }
        Console.WriteLine("scene            metric                         median      min      max");
        Report("load (ms)", loads);
        Report("full volley (µs)", volleyFrame);
        Report("  allocated per frame (B)", volleyBytes);
        Report("bare Aether step (µs)", bare);
        Report("  allocated per frame (B)", bareBytes);
        Console.WriteLine($"{Level,-16} projectiles in the air         {alive,8:F1} {fewestAlive,8} {pooled,8}  (mean, fewest, pooled)");
        Console.WriteLine($"{Level,-16} simulated frames per second    {1e6 / Median(volleyFrame),8:F0}");
        Console.WriteLine($"{Level,-16} frame ÷ bare Aether step       {Median(volleyFrame) / Median(bare),8:F1}");
        Console.WriteLine($"{Level,-16} warm-up frames                 {warmup,8} {bareWarmup,8}  (play, bare)");
    }

    /// The arena's terrain as static loops and the pool's worth of sensor circles, as Aether sees them.
    static (AWorld, ABody[]) BareWorld(TileMap map, Vector2 gravity, int count)
    {
        var world = new AWorld(new AVector2(gravity.X, gravity.Y));
        var p = map.obj.position;
        var terrain = world.CreateBody(new AVector2(p.X, p.Y), 0, ABodyType.Static);
        foreach (var loop in map.outlines)
        {
            var vertices = new AVertices(loop.Length);
            foreach (var v in loop) vertices.Add(new AVector2(v.X, v.Y));
            terrain.CreateLoopShape(vertices);
        }
        var shots = new ABody[count];
        for (int i = 0; i < count; i++)
        {
            shots[i] = world.CreateBody(new AVector2(0, -100 - i), 0, ABodyType.Dynamic);
            shots[i].IgnoreGravity = true;
            shots[i].CreateCircle(0.3f, 1).IsSensor = true;
        }
        return (world, shots);
    }

    // The next eight of the pool, in turn, back at the boss as a ring.
    static void Relaunch(ABody[] shots, int ring, Vector2 origin, float speed)
    {
        int first = ring * 8 % shots.Length;
        for (int i = 0; i < 8; i++)
        {
            var body = shots[(first + i) % shots.Length];
            float a = (i * 45 + ring % 45) * MathF.PI / 180;
            body.Position = new AVector2(origin.X, origin.Y);
            body.LinearVelocity = new AVector2(-MathF.Sin(a) * speed, MathF.Cos(a) * speed);
        }
    }

    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    static void Report(string metric, List<double> xs) =>
        Console.WriteLine($"{Level,-16} {metric,-30} {Median(xs),8:F2} {xs.Min(),8:F2} {xs.Max(),8:F2}");
}
