using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Input;

/// A run's input: the source it reads (the window's devices, a script, a replay), the map of
/// actions, and this frame's and the last frame's snapshots. Phase 1 reads the source once;
/// everything after it in the frame sees the same actions. Until a source is installed nothing
/// is held.
public sealed class InputSystem : RunSystem
{
    IInputSource? source;
    InputMap inputMap = InputMap.Empty;
    readonly InputState current = new();
    readonly InputState previous = new();
    bool[] held = [];
    bool[] heldBefore = [];
    bool anyPointerDown;

    public InputMap map => inputMap;
    public bool installed => source is not null;
    internal InputState state => current;

    /// True when some action went down or up this frame: widgets need not look for presses otherwise.
    public bool actionsChanged { get; private set; }

    /// Reads this source from the next frame on. Without a map, data/input.json is read (its
    /// problems are reported). Replaces what was installed before.
    public void Install(IInputSource inputSource, InputMap? withMap = null)
    {
        Uninstall();
        inputMap = withMap ?? InputMap.Load(Assets.root);
        foreach (var p in inputMap.problems) Runtime.ReportProblem(p);
        source = inputSource;
        held = new bool[inputMap.actions.Count];
        heldBefore = new bool[inputMap.actions.Count];
        Installed?.Invoke();
    }

    public void Uninstall()
    {
        source = null;
        current.Clear();
        previous.Clear();
        Array.Clear(held);
        Array.Clear(heldBefore);
        anyPointerDown = false;
        actionsChanged = false;
        Installed?.Invoke();
    }

    /// A source was installed or removed: what hung on the old input (hovers, focus) starts afresh.
    public event Action? Installed;

    protected internal override void ReadInput(float unscaledDelta)
    {
        if (source is null) return;
        current.CopyTo(previous);
        (heldBefore, held) = (held, heldBefore);
        current.Clear();
        source.Read(current);

        var actions = inputMap.actions;
        for (int i = 0; i < actions.Count; i++) held[i] = Holds(actions[i]);
        foreach (var name in current.actions)
            if (inputMap.IndexOf(name) is var i and >= 0) held[i] = true;
            else Runtime.ReportProblem(InputMap.FileName, "", "actions", $"the script holds \"{name}\", which is no action");

        bool changed = false;
        for (int i = 0; i < held.Length && !changed; i++) changed = held[i] != heldBefore[i];
        actionsChanged = changed;

        anyPointerDown = false;
        foreach (var p in current.pointers)
            if (!Contains(previous.pointers, p.id)) { anyPointerDown = true; break; }
    }

    bool Holds(InputAction action)
    {
        foreach (var k in action.keys)
            if (current.keys.Contains(k)) return true;
        foreach (var b in action.pad)
            if (PadHeld(b)) return true;
        return false;
    }

    bool PadHeld(PadButton b)
    {
        float dz = inputMap.deadZone;
        return b switch
        {
            PadButton.StickLeft => current.stick.X < -dz,
            PadButton.StickRight => current.stick.X > dz,
            PadButton.StickUp => current.stick.Y > dz,
            PadButton.StickDown => current.stick.Y < -dz,
            _ => current.pad.Contains(b),
        };
    }

    static bool Contains(List<Pointer> list, int id)
    {
        foreach (var p in list)
            if (p.id == id) return true;
        return false;
    }

    // Names are checked against the map once one is installed; before that nothing is held.
    int Index(string action)
    {
        if (!installed) return -1;
        int i = inputMap.IndexOf(action);
        if (i < 0) Runtime.ReportProblem(InputMap.FileName, "", "actions", $"no action \"{action}\" (asked for by the code)");
        return i;
    }

    public bool GetButton(string action) => Index(action) is var i and >= 0 && held[i];

    public bool GetButtonDown(string action) => Index(action) is var i and >= 0 && held[i] && !heldBefore[i];

    public bool GetButtonUp(string action) => Index(action) is var i and >= 0 && !held[i] && heldBefore[i];

    public float GetAxis(string axis)
    {
        if (!installed) return 0;
        var a = inputMap.Axis(axis);
        if (a is null) { Runtime.ReportProblem(InputMap.FileName, "", "axes", $"no axis \"{axis}\" (asked for by the code)"); return 0; }
        float digital = (Digital(a.positive) ? 1 : 0) - (Digital(a.negative) ? 1 : 0);
        if (digital != 0) return digital;
        float raw = a.stick switch { StickAxis.X => current.stick.X, StickAxis.Y => current.stick.Y, _ => 0 };
        float dz = inputMap.deadZone;
        float mag = MathF.Abs(raw);
        if (mag <= dz) return 0;
        return MathF.Sign(raw) * MathF.Min(1, (mag - dz) / (1 - dz));
    }

    // Keys, pad buttons and scripted holds of an action; stick directions are the analog part.
    bool Digital(string action)
    {
        int i = inputMap.IndexOf(action);
        if (i < 0) return false;
        if (current.actions.Contains(action)) return true;
        var a = inputMap.actions[i];
        foreach (var k in a.keys)
            if (current.keys.Contains(k)) return true;
        foreach (var b in a.pad)
            if (b is not (PadButton.StickLeft or PadButton.StickRight or PadButton.StickUp or PadButton.StickDown) && current.pad.Contains(b)) return true;
        return false;
    }

    public bool primaryActionDown => installed && (anyPointerDown || GetButtonDown(inputMap.primary));

    public IReadOnlyList<Pointer> pointers => installed ? current.pointers : Array.Empty<Pointer>();

    public string typedText => installed ? current.typed.ToString() : "";

    public Vector2 windowSize => current.windowSize;
}
