/*
 * Pins the order in which a behaviour's hooks run as its object is created, switched, moved and
 * destroyed. Probe appends each hook call, with its label, to the static list calls, and the tests
 * compare that list with an expected sequence. xUnit builds a new instance for each test, so the
 * constructor empties the list and starts a new runtime, and Dispose shuts it down. Frames advance
 * only through RunFrame, which lets a test place a change exactly between two frames or, through
 * Switcher, inside one.
 */
using Gancho.Platform.Hosting;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Scenes;

[Collection("platform: LifecycleTests")]
public sealed class LifecycleTests : IDisposable
{
    static readonly List<string> calls = new();

    sealed class Probe : Behaviour
    {
        public string label = "";
        protected override void Created() => calls.Add($"{label}.Created");
        protected override void Enabled() => calls.Add($"{label}.Enabled");
        protected override void FirstTick() => calls.Add($"{label}.FirstTick");
        protected override void Tick() => calls.Add($"{label}.Tick");
        protected override void LateTick() => calls.Add($"{label}.LateTick");
        protected override void Disabled() => calls.Add($"{label}.Disabled");
        protected override void Destroyed() => calls.Add($"{label}.Destroyed");
    }

    readonly Runtime runtime;

    public LifecycleTests()
    {
        calls.Clear();
        runtime = Run.Start(Path.GetTempPath());
        runtime.CreateScene("Test");
    }

    public void Dispose() => runtime.Shutdown();

    /// <summary>
    /// The active state and the label are set before AddComponent, because adding to an active
    /// object calls Created and Enabled at once and both log the label.
    /// </summary>
    static Probe Make(string label, bool active = true)
    {
        var o = new SceneObject(label);
        o.SetActive(active);
        var p = new Probe { label = label };
        o.AddComponent(p);
        return p;
    }

    [Fact]
    public void HooksRunInTheirOrderAndFirstTickOnce()
    {
        Make("a");
        Assert.Equal(new[] { "a.Created", "a.Enabled" }, calls);
        runtime.RunFrame(1 / 60f);
        runtime.RunFrame(1 / 60f);
        Assert.Equal(new[] { "a.Created", "a.Enabled", "a.FirstTick", "a.Tick", "a.LateTick", "a.Tick", "a.LateTick" }, calls);
    }

    [Fact]
    public void InactiveObjectIsCreatedWhenFirstSwitchedOn()
    {
        var p = Make("b", active: false);
        runtime.RunFrame(1 / 60f);
        // An object that starts inactive gets no hook at all, not even Created, however many
        // frames pass.
        Assert.Empty(calls);
        p.obj.SetActive(true);
        runtime.RunFrame(1 / 60f);
        Assert.Equal(new[] { "b.Created", "b.Enabled", "b.FirstTick", "b.Tick", "b.LateTick" }, calls);
    }

    [Fact]
    public void DestructionTakesEffectAtTheEndOfTheFrame()
    {
        var p = Make("c");
        runtime.RunFrame(1 / 60f);
        calls.Clear();
        SceneObject.Destroy(p.obj);
        // Destroy only marks the object: it stays live, gets its ticks in the next frame, and is
        // then disabled and destroyed in that order.
        Assert.False(p.isDestroyed);
        Assert.NotNull(p.Live());
        runtime.RunFrame(1 / 60f);
        Assert.Equal(new[] { "c.Tick", "c.LateTick", "c.Disabled", "c.Destroyed" }, calls);
        Assert.Null(p.Live());
        Assert.Null(p.obj.Live());
    }

    [Fact]
    public void DisabledBehaviourGetsNoTicksButKeepsItsFirstTickForLater()
    {
        var p = Make("d");
        // Disabled comes at once, before any frame has run, so FirstTick is still owed when the
        // probe is switched on again.
        p.enabled = false;
        runtime.RunFrame(1 / 60f);
        p.enabled = true;
        runtime.RunFrame(1 / 60f);
        Assert.Equal(new[] { "d.Created", "d.Enabled", "d.Disabled", "d.Enabled", "d.FirstTick", "d.Tick", "d.LateTick" }, calls);
    }

    /// Switches other probes on or off in its tick.
    sealed class Switcher : Behaviour
    {
        public Action? onTick;
        protected override void Tick() => onTick?.Invoke();
    }

    [Fact]
    public void ChangesMadeDuringAWalkFollowTheListAsItWasWhenTheWalkBegan()
    {
        // Created first, so its Tick runs before those of a, b and c and its changes fall early in
        // the walk.
        var switcher = new SceneObject("s").AddComponent<Switcher>();
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        c.enabled = false;
        runtime.RunFrame(1 / 60f);
        calls.Clear();

        // Off before its turn: skipped; on during the walk: its first tick waits for the next frame.
        switcher.onTick = () => { b.enabled = false; c.enabled = true; };
        runtime.RunFrame(1 / 60f);
        // The two switches log at once, inside the switcher's tick and so ahead of a.Tick. c gets
        // neither Tick nor LateTick in this frame.
        Assert.Equal(["b.Disabled", "c.Enabled", "a.Tick", "a.LateTick"], calls);
        switcher.onTick = null;
        calls.Clear();
        runtime.RunFrame(1 / 60f);
        // First ticks run ahead of the ordinary ticks, so c.FirstTick comes before a.Tick although
        // a was created earlier.
        Assert.Equal(["c.FirstTick", "a.Tick", "c.Tick", "a.LateTick", "c.LateTick"], calls);
        calls.Clear();

        // Back on, b takes its place in creation order again, before c.
        switcher.onTick = () => b.enabled = true;
        // This frame only applies the change; its calls are cleared, and the order is judged on
        // the next full frame.
        runtime.RunFrame(1 / 60f);
        switcher.onTick = null;
        calls.Clear();
        runtime.RunFrame(1 / 60f);
        Assert.Equal(["a.Tick", "b.Tick", "c.Tick", "a.LateTick", "b.LateTick", "c.LateTick"], calls);
    }

    [Fact]
    public void MovingUnderASwitchedOffParentSwitchesTheBehaviourOffAndBack()
    {
        var p = Make("m");
        var off = new SceneObject("off");
        off.SetActive(false);
        runtime.RunFrame(1 / 60f);
        calls.Clear();
        p.obj.SetParent(off);
        runtime.RunFrame(1 / 60f);
        p.obj.SetParent(null);
        runtime.RunFrame(1 / 60f);
        // Nothing is logged between Disabled and Enabled, so the frame spent under the inactive
        // parent brought no ticks. FirstTick is absent because it already ran in the first frame.
        Assert.Equal(["m.Disabled", "m.Enabled", "m.Tick", "m.LateTick"], calls);
    }
}
