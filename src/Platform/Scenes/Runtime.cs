using Gancho.Platform.Storage;

namespace Gancho.Platform.Scenes;

/// A run of the game: its scene objects and behaviours (<c>ObjectRegistry.cs</c>), its scenes
/// (<see cref="SceneLoader"/>), its routines, clock and random numbers, and the systems the
/// layers above add (input, widgets, physics, animation, audio, rendering). Every system is
/// created when the run starts and reached through the run, so two runs on two threads share
/// nothing. The frame is <see cref="RunFrame"/>; docs/frame.md describes it.
public sealed partial class Runtime
{
    // One run per thread: tests run side by side, each on its own thread with its own run.
    [ThreadStatic] static Runtime? currentRuntime;

    public static Runtime current => currentRuntime ?? throw new InvalidOperationException("no runtime is running");
    public static bool exists => currentRuntime is not null;
    /// The current run, or null outside one.
    public static Runtime? existing => currentRuntime;

    public readonly SceneList sceneList;
    public readonly FrameClock clock = new();
    public readonly RunRandom random;
    public readonly AssetCache assets;
    /// Work finished off the main thread, handed back in the input phase.
    public readonly Completions completions = new();
    internal readonly RoutineScheduler routines = new();
    internal readonly SceneLoader loader;
    internal bool quitRequested;

    readonly List<RunSystem> systems;
    readonly RunSystem?[] slots;
    readonly RunSystem[] inputPhase, widgetPhase, physicsPhase, eventPhase, animationPhase, audioPhase, drawPhase;
    readonly ILayerNames? layerNames;
    float physicsAccumulator;

    /// The window this run draws into, if any; phase 10 draws through it.
    public IDisplay? display { get; set; }

    /// After the input phase has read this frame's input (replay recorders listen here).
    public event Action<float>? InputRead;
    /// After the frame was drawn.
    public event Action? AfterFrame;

    Runtime(string dataRoot, int seed, IReadOnlyList<RunSystem> systems)
    {
        assets = new AssetCache(dataRoot);
        random = new RunRandom(seed);
        sceneList = SceneList.Load(dataRoot);
        loader = new SceneLoader(this);
        this.systems = systems.ToList();
        var indices = this.systems.Select(s => SystemSlots.For(s.GetType())).ToList();
        slots = new RunSystem?[SystemSlots.count];
        for (int k = 0; k < this.systems.Count; k++)
        {
            var s = this.systems[k];
            int i = indices[k];
            if (slots[i] is not null) throw new ArgumentException($"two {s.GetType().Name} systems in one run");
            slots[i] = s;
            s.run = this;
        }
        layerNames = this.systems.OfType<ILayerNames>().FirstOrDefault();
        inputPhase = Overriding(nameof(RunSystem.ReadInput));
        widgetPhase = Overriding(nameof(RunSystem.Widgets));
        physicsPhase = Overriding(nameof(RunSystem.PhysicsStep));
        eventPhase = Overriding(nameof(RunSystem.PhysicsEvents));
        animationPhase = Overriding(nameof(RunSystem.Animate));
        audioPhase = Overriding(nameof(RunSystem.Audio));
        drawPhase = Overriding(nameof(RunSystem.Draw));
    }

    // Each phase calls only the systems that have something to do in it.
    RunSystem[] Overriding(string hook) =>
        systems.Where(s => s.GetType().GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!.DeclaringType != typeof(RunSystem)).ToArray();

    /// Starts a run over a data folder with its systems, and makes it this thread's current run.
    /// Code starts runs through Gancho.Platform.Hosting.Run, which makes the platform's systems.
    public static Runtime Start(string dataRoot, int seed, IReadOnlyList<RunSystem> systems)
    {
        currentRuntime?.Shutdown();
        var runtime = new Runtime(dataRoot, seed, systems);
        currentRuntime = runtime;
        foreach (var s in runtime.systems) s.Started();
        return runtime;
    }

    /// Makes this run, set up on another thread, the calling thread's current one; that thread
    /// must have let it go (<see cref="LetGo"/>). The calling thread's previous run ends.
    public void TakeOver()
    {
        if (currentRuntime == this) return;
        currentRuntime?.Shutdown();
        currentRuntime = this;
    }

    /// The calling thread stops having this run as its current one, so another can take it over.
    public void LetGo()
    {
        if (currentRuntime == this) currentRuntime = null;
    }

    /// Reads and parses a scene ahead of its load, with its templates (on the thread setting the
    /// run up, before the window is open): its load then skips that work.
    public void Prefetch(int sceneIndex) => loader.Prefetch(sceneIndex);

    /// A scene load is under way (a load held before its activation does not count).
    public bool loading => loader.movingOn;

    bool ended;

    /// Destroys everything, survivors included, ends the systems and stops being current. A
    /// second call does nothing.
    public void Shutdown()
    {
        if (ended) return;
        ended = true;
        var previous = currentRuntime;
        currentRuntime = this;
        try
        {
            DestroyAll();
            routines.Clear();
            completions.Close();
            for (int i = systems.Count - 1; i >= 0; i--)
            {
                try { systems[i].Shutdown(); }
                catch (Exception e) { Log.Error($"{systems[i].GetType().Name}: shutdown failed: {e}"); }
            }
        }
        finally { currentRuntime = previous == this ? null : previous; }
    }

    /// The run's system of that type; every run started through Run has the platform's.
    public T Get<T>() where T : RunSystem => TryGet<T>() ?? throw new InvalidOperationException($"this run has no {typeof(T).Name}");

    public T? TryGet<T>() where T : RunSystem
    {
        int i = SystemSlot<T>.index;
        return i < slots.Length ? (T?)slots[i] : null;
    }

    /// Problems reported while loading scene, template, animation and input data during this
    /// run, each naming file, object and field; content tests fail on any.
    public IReadOnlyList<string> loadProblems => problems;

    readonly List<string> problems = new();
    readonly HashSet<string> reported = new();

    /// Records a problem found in data after loading (a callback, a state, a sound or an action
    /// that does not resolve). Each distinct text is logged once.
    public static void ReportProblem(string text)
    {
        if (currentRuntime is { } r)
        {
            if (!r.reported.Add(text)) return;
            r.problems.Add(text);
        }
        Log.Error(text);
    }

    /// The same, as "file: object: field: problem"; empty parts are left out.
    public static void ReportProblem(string file, string objectPath, string field, string problem) =>
        ReportProblem(string.Join(": ", new[] { file, objectPath, field, problem }.Where(p => p.Length > 0)));

    // The loader keeps every problem of a file, repeats included, as it always has.
    internal void LoadProblem(string text)
    {
        problems.Add(text);
        reported.Add(text);
    }

    internal List<string> problemSink => problems;

    internal int LayerOf(string name) => layerNames?.IndexOf(name) ?? -1;

    // ---- the frame ----

    /// Runs one frame of the given real duration (clamped to Time.MaxFrameDelta).
    public void RunFrame(float realDelta)
    {
        clock.Advance(realDelta);
        ReadInput();            //  1. input, then work finished off the main thread
        Widgets();              //  2. widgets: layout when changed, pointers, focus, button events
        StepPhysics();          //  3. physics: fixed steps from scaled time, then contacts
        Ticks();                //  4. first tick, then frame tick
        ResumeRoutines();       //  5. timed routines
        Animate();              //  6. animation and timelines
        LateTicks();            //  7. late tick
        Audio();                //  8. audio
        EndOfFrame();           //  9. destroy, then activate finished loads
        Draw();                 // 10. draw (a run with a window)
    }

    void ReadInput()
    {
        float unscaled = clock.unscaledDeltaTime;
        display?.PollInput();
        foreach (var s in inputPhase) s.ReadInput(unscaled);
        completions.Drain();
        InputRead?.Invoke(unscaled);
    }

    void Widgets()
    {
        foreach (var s in widgetPhase) s.Widgets();
    }

    void StepPhysics()
    {
        physicsAccumulator += clock.deltaTime;
        while (physicsAccumulator >= Time.FixedStep - 1e-6f)
        {
            physicsAccumulator -= Time.FixedStep;
            Walk(physicsTicks, Hook.PhysicsTick);
            foreach (var s in physicsPhase) s.PhysicsStep(Time.FixedStep);
            foreach (var s in eventPhase) s.PhysicsEvents();
        }
        if (physicsAccumulator < 0) physicsAccumulator = 0;
    }

    void Ticks()
    {
        FirstTicks();
        Walk(ticks, Hook.Tick);
    }

    void ResumeRoutines() => routines.Resume(clock.frameCount, clock.deltaTime, clock.unscaledDeltaTime, profiling);

    void Animate()
    {
        float scaled = clock.deltaTime;
        var list = animations;
        list.BeginWalk();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (!b.isActiveAndEnabled) continue;
                if (profiling is not null) { ProfiledStep(b, scaled); continue; }
                try { b.AnimationStep(scaled); }
                catch (Exception e) { Log.Error($"{b}: animation failed: {e}"); }
            }
        }
        finally { list.EndWalk(); }
        foreach (var s in animationPhase) s.Animate(scaled);
    }

    void LateTicks() => Walk(lateTicks, Hook.LateTick);

    void Audio()
    {
        float unscaled = clock.unscaledDeltaTime;
        foreach (var s in audioPhase) s.Audio(unscaled);
    }

    void EndOfFrame()
    {
        DestroyQueued();
        loader.Advance();
        // What a newly loaded scene destroyed while being created goes before it ever ticks.
        DestroyQueued();
    }

    void Draw()
    {
        foreach (var s in drawPhase) s.Draw();
        AfterFrame?.Invoke();
    }

    /// Runs each behaviour's GUI pass; the display calls this while drawing.
    public void GuiPass()
    {
        var list = guiPasses;
        list.BeginWalk();
        try
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] is { isActiveAndEnabled: true } b) Call(b, static x => x.RunGuiPass(), "GuiPass");
        }
        finally { list.EndWalk(); }
    }

    internal static void Call(Behaviour b, Action<Behaviour> hook, string what)
    {
        try { hook(b); }
        catch (Exception e) { Log.Error($"{b}: {what} failed: {e}"); }
    }
}
