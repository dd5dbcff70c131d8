namespace Gancho.Platform.Scenes;

/// A part of the platform that keeps state for one run (input, widgets, physics, audio...). The
/// run creates every system when it starts and calls the phase hooks a system overrides, in
/// the order of the frame; see docs/frame.md. A system reaches its run through <see cref="run"/>.
public abstract class RunSystem
{
    public Runtime run { get; internal set; } = null!;

    /// After every system of the run exists, before the first scene loads.
    protected internal virtual void Started() { }

    /// 1. Read the devices (or a script) for this frame.
    protected internal virtual void ReadInput(float unscaledDelta) { }

    /// 2. Lay out widgets when something changed; pointers, focus, button events.
    protected internal virtual void Widgets() { }

    /// 3. One fixed step of the world, after the behaviours' physics ticks; contacts follow.
    protected internal virtual void PhysicsStep(float step) { }

    /// 3. Deliver what the step queued (contacts, sensors) to behaviours.
    protected internal virtual void PhysicsEvents() { }

    /// 6. Timelines and other animation that is no behaviour of its own.
    protected internal virtual void Animate(float scaledDelta) { }

    /// 8. Advance channels and streams by real time.
    protected internal virtual void Audio(float unscaledDelta) { }

    /// 10. Draw the frame (only a run with a window draws anything).
    protected internal virtual void Draw() { }

    /// The run is over: release what the system holds.
    protected internal virtual void Shutdown() { }
}

/// Numbers each system type once, so a run finds its system by array index.
static class SystemSlots
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> byType = new();
    static int next;

    internal static int For(Type type) => byType.GetOrAdd(type, static _ => Interlocked.Increment(ref next) - 1);

    /// Slots handed out so far, plus room for the ones types not yet seen will take.
    internal static int count => Volatile.Read(ref next) + 16;
}

static class SystemSlot<T> where T : RunSystem
{
    internal static readonly int index = SystemSlots.For(typeof(T));
}
