namespace Gancho.Platform.Scenes;

/// A piece of game logic attached to a scene object. The host calls the hooks below:
///
///  - Created: once, when the object first becomes active (at load or instantiation).
///  - Enabled / Disabled: when the behaviour or its object is switched on or off; Enabled
///    follows Created on an enabled behaviour.
///  - FirstTick: once, before the first Tick, on an enabled behaviour of an active object.
///  - PhysicsTick: every fixed physics step; Tick: every frame (Time.deltaTime is scaled);
///    LateTick: every frame after all ticks.
///  - Sensor and contact events: a behaviour implementing the physics layer's ISensorEvents or
///    IContactEvents gets them after the physics step that caused them, even when disabled.
///  - GuiPass: while drawing, after the world and before the widgets.
///  - AnimationStep (platform components only): after the timed routines, before LateTick.
///  - Destroyed: at the end of the frame in which the object or behaviour was destroyed.
///
/// Ticks run in one stable order (creation order) but game code must not rely on any order
/// between different objects. Timed routines keep running while the behaviour is disabled and
/// stop when its object is switched off or destroyed.
public abstract class Behaviour
{
    public SceneObject obj { get; internal set; } = null!;

    bool enabledSelf = true;
    internal bool created;
    internal bool firstTicked;
    internal bool enabledNotified;
    internal bool destroyQueued;
    internal long order;
    // The hooks this type overrides, and the run's hook lists it is in.
    internal int hooks;
    internal int hookBits;
    internal readonly List<Routine> routines = new();

    public bool isDestroyed { get; internal set; }

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            Runtime.current.RefreshEnabled(this);
        }
    }

    /// Sets the flag without hooks, while an object is being built from data.
    internal bool enabledSilently { set => enabledSelf = value; }

    public bool isActiveAndEnabled => enabledSelf && !isDestroyed && obj.activeInHierarchy;

    public string name => obj.name;
    public string tag => obj.tag;

    public T? GetComponent<T>() where T : class => obj.GetComponent<T>();

    protected virtual void Created() { }
    protected virtual void FirstTick() { }
    protected virtual void Tick() { }
    protected virtual void LateTick() { }
    protected virtual void PhysicsTick() { }
    protected virtual void Enabled() { }
    protected virtual void Disabled() { }
    protected virtual void Destroyed() { }
    protected virtual void GuiPass() { }

    // The host calls the hooks through these; subclasses override the protected hooks.
    internal void RunCreated() => Created();
    internal void RunFirstTick() => FirstTick();
    internal void RunTick() => Tick();
    internal void RunLateTick() => LateTick();
    internal void RunPhysicsTick() => PhysicsTick();
    internal void RunEnabled() => Enabled();
    internal void RunDisabled() => Disabled();
    internal void RunDestroyed() => Destroyed();
    internal void RunGuiPass() => GuiPass();

    /// Widgets, canvases and columns: switching one on or off changes the widget layout.
    internal virtual bool placesWidgets => false;

    /// Platform components that animate (state machines, particles) advance here, after routines.
    protected internal virtual void AnimationStep(float delta) { }

    /// Starts a timed routine; it runs at once up to its first wait.
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Runtime.current.routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (routines.Count == 0) return;
        foreach (var r in routines.ToArray()) r.Stop();
    }

    public override string ToString() => $"{GetType().Name} on {obj?.path ?? "?"}";
}
