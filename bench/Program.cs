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

/// Costs of the game's frames. Never run as a test: `dotnet run -c Release --project bench` for the
/// headless figures, `xvfb-run -a dotnet run -c Release --project bench -- --window` for the window's.
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--server-load") || args.Contains("--server-restart")) return ServerLoad.Run(args);
        var dataDir = Directory.CreateTempSubdirectory("gancho-bench-").FullName;
        try
        {
            if (args.Contains("--window")) WindowBench.Run(dataDir);
            else
            {
                BootToMenu(dataDir);
                Console.WriteLine();
                TestLevel(dataDir);
                Console.WriteLine(); LevelBench.Run(dataDir);
            }
            return 0;
        }
        finally { Directory.Delete(dataDir, recursive: true); }
    }

    /// The boot scene loading the menu, then the menu idling: cost of a frame and bytes allocated.
    static void BootToMenu(string dataDir)
    {
        const int Frames = 20_000;
        const int Runs = 5;
        var perFrame = new List<double>();
        var bytes = new List<double>();
        var loads = new List<double>();
        for (int run = 0; run < Runs; run++)
        {
            Settings.store = SettingsStore.Open(dataDir);
            var runtime = GameSetup.StartRuntime(GameSetup.DefaultDataRoot);
            var clock = Stopwatch.StartNew();
            runtime.LoadNow(0);
            while (SceneManager.activeScene.name != "Menu" || GameMaster.instance!.canvasLoader!.activeSelf) runtime.RunFrame(1 / 60f);
            loads.Add(clock.Elapsed.TotalMilliseconds);

            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            for (int i = 0; i < Frames; i++) runtime.RunFrame(1 / 60f);
            perFrame.Add(clock.Elapsed.TotalMilliseconds * 1000 / Frames);
            bytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames);
            runtime.Shutdown();
        }
        Console.WriteLine("scene            metric                         median      min      max");
        Report("Boot→Menu", "boot to menu shown (ms)", loads);
        Report("Menu", "frame, headless (µs)", perFrame);
        Report("Menu", "allocated per frame (bytes)", bytes);
        Console.WriteLine($"Menu             simulated frames per second    {1e6 / Median(perFrame),8:F0}");
    }

    /// The test level with the character running to and fro and jumping, driven through the pad
    /// by its keys, then driven directly with the pad switched off (what the character itself
    /// costs); then the level's replay, deaths and respawns included; then the same terrain and
    /// body stepped by Aether alone, moved the same way, to show what the platform adds.
    static void TestLevel(string dataDir)
    {
        const int Runs = 5;
        var padFrame = new List<double>();
        var padBytes = new List<double>();
        var directFrame = new List<double>();
        var directBytes = new List<double>();
        var replayFrame = new List<double>();
        var replayBytes = new List<double>();
        var bare = new List<double>();
        var bareBytes = new List<double>();
        var replay = ReplayFile.Load(Path.Combine(GameSetup.DefaultDataRoot, "replays", "Fase1.replay"));
        for (int run = 0; run < Runs; run++)
        {
            var (time, bytes, world, body) = RunAndJumpOnTheLevel(dataDir, throughPad: true);
            padFrame.Add(time);
            padBytes.Add(bytes);
            (time, bytes, _, _) = RunAndJumpOnTheLevel(dataDir, throughPad: false);
            directFrame.Add(time);
            directBytes.Add(bytes);

            var bareInput = new RunAndJump();
            for (int i = 0; i < Warmup; i++) BareStep(world, body, bareInput);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < Frames; i++) BareStep(world, body, bareInput);
            bare.Add(clock.Elapsed.TotalMilliseconds * 1000 / Frames);
            bareBytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames);
            if (body.Position.Y < 0) throw new InvalidOperationException("the bare body fell out of the level");

            var runtime = FreshRun(dataDir, replay.seed);
            Input.Install(runtime, new ReplayInput(replay));
            runtime.LoadNow(runtime.sceneList.IndexOf(replay.scene));
            before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            for (long i = 0; i < replay.end; i++) runtime.RunFrame(1 / 60f);
            replayFrame.Add(clock.Elapsed.TotalMilliseconds * 1000 / replay.end);
            replayBytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)replay.end);
            Input.Uninstall();
            runtime.Shutdown();
        }
        Console.WriteLine("scene            metric                         median      min      max");
        Report("Fase1", "run+jump by pad keys (µs)", padFrame);
        Report("Fase1", "  allocated per frame (B)", padBytes);
        Report("Fase1", "run+jump, no pad (µs)", directFrame);
        Report("Fase1", "  allocated per frame (B)", directBytes);
        Report("Fase1", "replay: 3 deaths, exit (µs)", replayFrame);
        Report("Fase1", "  allocated per frame (B)", replayBytes);
        Report("Fase1", "bare Aether step (µs)", bare);
        Report("Fase1", "  allocated per frame (B)", bareBytes);
        Console.WriteLine($"Fase1            simulated frames per second    {1e6 / Median(padFrame),8:F0}");
        Console.WriteLine($"Fase1            frame ÷ bare Aether step       {Median(padFrame) / Median(bare),8:F1}");
    }

    const int Warmup = 600;
    const int Frames = 20_000;

    static Runtime FreshRun(string dataDir, int seed = 1)
    {
        Directory.Delete(dataDir, recursive: true);
        Directory.CreateDirectory(dataDir);
        Settings.store = SettingsStore.Open(dataDir);
        return GameSetup.StartRuntime(GameSetup.DefaultDataRoot, seed);
    }

    /// Cost and bytes of a frame, and the level's terrain and character rebuilt bare in Aether.
    static (double microseconds, double bytes, AWorld bare, ABody body) RunAndJumpOnTheLevel(string dataDir, bool throughPad)
    {
        var runtime = FreshRun(dataDir);
        var input = new RunAndJump();
        if (throughPad) Input.Install(runtime, input);
        runtime.LoadNow(runtime.sceneList.IndexOf("Fase1"));
        runtime.RunFrame(1 / 60f);
        var player = GameMaster.player!;
        if (!throughPad) GameMaster.joystick!.obj.SetActive(false);
        void Frame()
        {
            if (!throughPad)
            {
                input.frame++;
                player.horizontal = input.right ? 1 : -1;
                if (input.frame % 45 == 0) player.JumpButtonDown();
            }
            runtime.RunFrame(1 / 60f);
        }
        for (int i = 0; i < Warmup; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) Frame();
        double time = clock.Elapsed.TotalMilliseconds * 1000 / Frames;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        if (GameMaster.instance!.deaths != 0) throw new InvalidOperationException("the bench character died; the level changed under it");
        var spawn = GameMaster.spawnPoint!.spawnPosition;
        var world = BareWorld(SceneObject.FindFirst<TileMap>()!, runtime.physics.gravity, new Vector3(spawn, 0), out var body);
        if (throughPad) Input.Uninstall();
        runtime.Shutdown();
        return (time, bytes, world, body);
    }

    /// Right for 1.5 s, left for 1.5 s, a jump every 0.75 s: on the first stretch of floor,
    /// between the wall and the gap, under and onto the first ledge.
    sealed class RunAndJump : IInputSource
    {
        public long frame;

        public bool right => frame / 90 % 2 == 0;
        public bool jump => frame % 45 < 3;

        public void Read(InputState into)
        {
            frame++;
            into.actions.Add(right ? "Right" : "Left");
            if (jump) into.actions.Add("Jump");
        }
    }

    static AWorld BareWorld(TileMap map, Vector2 gravity, Vector3 start, out ABody character)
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
        foreach (var hazard in map.hazards)
        {
            var box = hazard.GetComponent<BoxCollider>()!;
            var h = hazard.position;
            var sensor = world.CreateBody(new AVector2(h.X, h.Y), 0, ABodyType.Static);
            sensor.CreateRectangle(box.size.X, box.size.Y, 1, AVector2.Zero).IsSensor = true;
        }
        character = world.CreateBody(new AVector2(start.X, start.Y), 0, ABodyType.Dynamic);
        character.FixedRotation = true;
        character.SleepingAllowed = false;
        var fixture = character.CreateRectangle(0.75f, 1f, 1, AVector2.Zero);
        fixture.Friction = 0;
        character.Mass = 1;
        return world;
    }

    static void BareStep(AWorld world, ABody body, RunAndJump input)
    {
        input.frame++;
        var v = body.LinearVelocity;
        v.X = input.right ? 8 : -8;
        if (input.jump && MathF.Abs(v.Y) < 0.01f) v.Y = 19.4f;
        body.LinearVelocity = v;
        world.Step(1 / 60f);
    }

    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    static void Report(string scene, string metric, List<double> xs) =>
        Console.WriteLine($"{scene,-16} {metric,-30} {Median(xs),8:F2} {xs.Min(),8:F2} {xs.Max(),8:F2}");
}
