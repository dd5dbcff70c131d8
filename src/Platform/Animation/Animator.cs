using System.Reflection;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Animation;

/// Plays an <see cref="AnimatorController"/> on its object and shows the current frame on the
/// object's sprite renderer every frame (so a late tick may swap it and be undone next frame).
///
/// Each frame, after the timed routines: a state entered since the last frame shows its first
/// frame and fires that frame's events without moving on; otherwise the playhead moves by the
/// scaled delta × speed × the state's speed and fires every event whose frame it reaches, once per
/// pass, however many frames one delta skips. Then at most one transition is taken; the state it
/// enters shows its first frame at once. Paused time (delta 0) freezes everything.
///
/// Events call public void operations of the object's behaviours by name (every behaviour that has
/// one, switched on or not), found once, the first frame the animator runs. Names that do not resolve (states, parameters, operations, sprites) are
/// logged once per controller with its file and kept in <see cref="AnimatorController.problems"/>;
/// nothing throws while playing. Switching the animator or its object off sends it back to the
/// default state with default parameters, so a pooled object starts afresh, unless
/// <see cref="keepStateWhenDisabled"/>.
public sealed class Animator : Behaviour
{
    // Frame positions are counted in frames; this absorbs the rounding of summed deltas.
    const double Epsilon = 1e-6;
    // A misconfigured speed must not spin a frame forever; passes beyond this are dropped.
    const int MaxPassesPerStep = 64;
    const int MaxEntriesPerStep = 8;

    public AnimatorController? controller;
    /// The renderer showing the frames; the object's own when not set.
    public SpriteRenderer? spriteRenderer;
    /// Multiplies the scaled delta; 0 (or below) holds the frame.
    public float speed = 1;
    public bool keepStateWhenDisabled;

    AnimatorController? prepared;
    AnimatorController? boundFor;
    AnimationState state = null!;
    double[] values = [];
    Action[][][] calls = [];
    // Position in frames within the current pass, and whole passes played (loops only).
    double position;
    long passes;
    bool entering;
    int version;
    bool reportedNoController;


    // ---- what is playing ----

    /// The name of the playing state; "" without a controller.
    public string currentState => Prepare() ? state.name : "";

    /// Passes played plus the part of this pass: 0.5 halfway through the first pass, 2.25 a quarter
    /// into the third; a state that does not loop stops at 1.
    public float normalizedTime => Prepare() ? (float)(passes + position / state.frames.Length) : 0;

    /// Index of the frame shown, within the state.
    public int currentFrame => Prepare() ? FrameIndex() : 0;

    /// The sprite name of the frame shown, or "" without a controller.
    public string currentFrameName => Prepare() ? state.frames[FrameIndex()] : "";

    public bool IsInState(string stateName) => Prepare() && state.name == stateName;

    public bool HasState(string stateName) => controller?.HasState(stateName) ?? false;

    /// Switches to the state; playing the state that is already playing does not restart it.
    public void Play(string stateName) => Play(stateName, restart: false);

    public void Play(string stateName, bool restart)
    {
        if (!Prepare()) return;
        var target = controller!.FindState(stateName);
        if (target is null)
        {
            controller.ReportOnce($"state|{stateName}", SceneFileException.Describe(controller.path, obj.path, "states", $"no state \"{stateName}\" (played from the code)"));
            return;
        }
        if (target == state && !restart) return;
        Enter(target);
    }

    // ---- parameters ----

    public void SetBool(string name, bool value)
    {
        int i = Parameter(name, ParameterType.Bool);
        if (i >= 0) values[i] = value ? 1 : 0;
    }

    public bool GetBool(string name)
    {
        int i = Parameter(name, ParameterType.Bool);
        return i >= 0 && values[i] != 0;
    }

    public void SetFloat(string name, float value)
    {
        int i = Parameter(name, ParameterType.Float);
        if (i >= 0) values[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Parameter(name, ParameterType.Float);
        return i >= 0 ? (float)values[i] : 0;
    }

    public void SetInteger(string name, int value)
    {
        int i = Parameter(name, ParameterType.Int);
        if (i >= 0) values[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Parameter(name, ParameterType.Int);
        return i >= 0 ? (int)values[i] : 0;
    }

    /// Stays set until a transition that tests it fires.
    public void SetTrigger(string name)
    {
        int i = Parameter(name, ParameterType.Trigger);
        if (i >= 0) values[i] = 1;
    }

    public void ResetTrigger(string name)
    {
        int i = Parameter(name, ParameterType.Trigger);
        if (i >= 0) values[i] = 0;
    }

    int Parameter(string name, ParameterType wanted)
    {
        if (!Prepare()) return -1;
        int i = controller!.ParameterIndex(name);
        if (i < 0)
        {
            controller.ReportOnce($"param|{name}", SceneFileException.Describe(controller.path, obj.path, "parameters", $"no parameter \"{name}\" (set from the code)"));
            return -1;
        }
        var type = controller.parameters[i].type;
        if (type != wanted)
        {
            controller.ReportOnce($"param|{name}|{wanted}",
                $"{controller.path}: parameter \"{name}\" is a {type.ToString().ToLowerInvariant()}, not a {wanted.ToString().ToLowerInvariant()} (set on {obj.path})");
            return -1;
        }
        return i;
    }

    // ---- lifecycle ----

    // The frames' sprites are found while the scene loads, not in its first frame: that finds
    // them in the sheets, which reads and builds the sheets the first time in a run.
    protected override void Created()
    {
        if (controller is null) return;
        foreach (var state in controller.states) state.Sprites(controller);
    }

    protected override void Disabled()
    {
        if (keepStateWhenDisabled) return;
        prepared = null;
        version++;   // an event that switched the object off ends the clip it was called from
    }

    /// Makes the playing state and parameters belong to the current controller.
    bool Prepare()
    {
        if (controller is null)
        {
            if (!reportedNoController)
            {
                reportedNoController = true;
                Log.Error($"Animator on {obj?.path ?? "?"} has no controller");
            }
            return false;
        }
        if (prepared == controller) return true;
        prepared = controller;
        values = controller.DefaultValues();
        Enter(controller.defaultState);
        return true;
    }

    void Enter(AnimationState target)
    {
        state = target;
        position = 0;
        passes = 0;
        entering = true;
        version++;
    }

    protected internal override void AnimationStep(float delta)
    {
        if (!Prepare()) return;
        if (boundFor != controller) BindEvents();

        if (entering) Arrive();
        else Advance(delta * speed * state.speed);
        if (!isActiveAndEnabled) return;
        int entries = 0;
        while (entering && entries++ < MaxEntriesPerStep && isActiveAndEnabled) Arrive();
        if (!entering && isActiveAndEnabled && TakeTransition())
            while (entering && entries++ < MaxEntriesPerStep && isActiveAndEnabled) Arrive();
        if (!isActiveAndEnabled) return;
        ShowFrame();
    }

    /// The first frame of a state just entered: its start events fire.
    void Arrive()
    {
        entering = false;
        FireStart(version);
    }

    void Advance(double delta)
    {
        if (!(delta > 0)) return;
        int n = state.frames.Length;
        int v = version;
        double step = delta * state.fps;
        for (int pass = 0; pass < MaxPassesPerStep; pass++)
        {
            double end = position + step;
            if (!state.loop)
            {
                end = Math.Min(end, n);
                FireBetween(position, end, v);
                if (v == version) position = end;
                return;
            }
            if (end < n - Epsilon)
            {
                FireBetween(position, end, v);
                if (v == version) position = end;
                return;
            }
            // The pass ends within this step: its remaining events, the end, then the next pass's start.
            if (!FireBetween(position, n, v)) return;
            passes++;
            position = 0;
            step = Math.Max(0, end - n);
            if (!FireStart(v)) return;
            if (step <= Epsilon) return;
        }
    }

    /// Fires the events on frames reached in (from, to]; false once an event changed the state.
    bool FireBetween(double from, double to, int v)
    {
        var events = state.events;
        for (int i = 0; i < events.Length; i++)
        {
            int k = events[i].frame;
            if (k == 0 || from >= k - Epsilon || to < k - Epsilon) continue;
            position = k;
            if (!Call(i, v)) return false;
        }
        return true;
    }

    /// Fires the events on the first frame (events are sorted by frame).
    bool FireStart(int v)
    {
        var events = state.events;
        for (int i = 0; i < events.Length && events[i].frame == 0; i++)
            if (!Call(i, v)) return false;
        return true;
    }

    bool Call(int eventIndex, int v)
    {
        var targets = calls[state.index][eventIndex];
        foreach (var call in targets)
        {
            try { call(); }
            catch (Exception e)
            {
                var ev = state.events[eventIndex];
                Log.Error($"{controller!.path}: states.{state.name}: event {ev.signature} on {obj.path} failed: {e}");
            }
            if (v != version || !isActiveAndEnabled) return false;
        }
        return true;
    }

    bool TakeTransition()
    {
        foreach (var t in controller!.anyState)
            if ((t.to != state || t.toSelf) && Holds(t)) { Take(t); return true; }
        foreach (var t in state.transitions)
            if (Holds(t)) { Take(t); return true; }
        return false;
    }

    bool Holds(AnimationTransition t)
    {
        if (t.exitTime is float exit)
        {
            float wanted = state.loop ? exit : Math.Min(exit, 1);
            if (passes + position / state.frames.Length < wanted - Epsilon) return false;
        }
        foreach (var c in t.conditions)
            if (!c.Holds(values)) return false;
        return true;
    }

    void Take(AnimationTransition t)
    {
        foreach (var c in t.conditions)
            if (c.kind == ConditionKind.TriggerSet) values[c.parameter] = 0;
        Enter(t.to);
    }

    int FrameIndex() => Math.Min((int)Math.Floor(position + Epsilon), state.frames.Length - 1);

    void ShowFrame()
    {
        spriteRenderer ??= obj.GetComponent<SpriteRenderer>();
        if (spriteRenderer is null) return;
        var sprites = state.Sprites(controller!);
        if (sprites?[FrameIndex()] is Sprite s) spriteRenderer.sprite = s;
    }

    // ---- events: names to operations, once ----

    /// Resolves the controller's event names against this object's behaviours now, reporting
    /// what does not resolve, as the first frame would; content checks call this on animators
    /// that may not run (pooled, switched off).
    public void CheckEvents()
    {
        if (Prepare()) BindEvents();
    }

    void BindEvents()
    {
        boundFor = controller;
        var c = controller!;
        var behaviours = obj.Components.Where(b => b != this && !b.isDestroyed).ToList();
        calls = new Action[c.states.Count][][];
        foreach (var s in c.states)
        {
            calls[s.index] = new Action[s.events.Length][];
            for (int i = 0; i < s.events.Length; i++)
            {
                var ev = s.events[i];
                var found = new List<Action>();
                foreach (var b in behaviours)
                    if (Bind(b, ev) is Action a) found.Add(a);
                if (found.Count == 0)
                    c.ReportOnce($"event|{s.name}|{i}",
                        $"{c.path}: states.{s.name}.events[{i}]: no behaviour on {obj.path} has a public operation {ev.signature}{Near(behaviours, ev)}");
                calls[s.index][i] = found.ToArray();
            }
        }
    }

    static Type? ArgumentType(EventArgument a) => a switch
    {
        EventArgument.String => typeof(string),
        EventArgument.Int => typeof(int),
        EventArgument.Float => typeof(float),
        _ => null,
    };

    static Action? Bind(Behaviour target, AnimationEvent ev)
    {
        var arg = ArgumentType(ev.argument);
        var types = arg is null ? Type.EmptyTypes : new[] { arg };
        var m = target.GetType().GetMethod(ev.call, BindingFlags.Public | BindingFlags.Instance, types);
        if (m is null || m.ReturnType != typeof(void) || m.ContainsGenericParameters) return null;
        switch (ev.argument)
        {
            case EventArgument.String:
                var withText = m.CreateDelegate<Action<string>>(target);
                var text = ev.text ?? "";
                return () => withText(text);
            case EventArgument.Int:
                var withInt = m.CreateDelegate<Action<int>>(target);
                var integer = ev.integer;
                return () => withInt(integer);
            case EventArgument.Float:
                var withFloat = m.CreateDelegate<Action<float>>(target);
                var number = ev.number;
                return () => withFloat(number);
            default:
                return m.CreateDelegate<Action>(target);
        }
    }

    /// What is there under that name, to make a near miss easy to fix.
    static string Near(List<Behaviour> behaviours, AnimationEvent ev)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        foreach (var b in behaviours)
            foreach (var m in b.GetType().GetMethods(all))
            {
                if (m.Name != ev.call) continue;
                var args = string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name));
                var access = m.IsPublic ? "public" : "non-public";
                return $" ({b.GetType().Name} has the {access} {m.ReturnType.Name} {m.Name}({args}); events call public void operations)";
            }
        return "";
    }
}
