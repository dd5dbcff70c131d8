using System.Numerics;
using Gancho.Platform.Scenes;
using Raylib_cs;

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
    // Real seconds each action has been held, and whether it repeats this frame.
    double[] heldFor = [];
    bool[] repeats = [];

    /// A held action repeats after this many real seconds, then at this interval (menu focus).
    public const double RepeatDelay = 0.4, RepeatInterval = 0.1;
    bool anyPointerDown;

    public InputMap map => inputMap;
    public bool installed => source is not null;
    internal InputState state => current;

    /// The device that last did something new: a key or pad button went down, the stick left its
    /// dead zone, a finger or the mouse button went down. Held input changes nothing.
    public InputDevice lastDevice { get; private set; } = InputDevice.Keyboard;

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
        heldFor = new double[inputMap.actions.Count];
        repeats = new bool[inputMap.actions.Count];
        Installed?.Invoke();
    }

    /// Changes the bindings from the next frame on, keeping the source (the player rebound a key).
    /// The map must hold the same actions in the same order.
    public void ReplaceMap(InputMap withMap)
    {
        if (withMap.actions.Count != inputMap.actions.Count)
            throw new ArgumentException("a replacement map must hold the same actions", nameof(withMap));
        inputMap = withMap;
    }

    // ---- listening for the next key or button (rebinding) ----

    readonly HashSet<KeyboardKey> ignoredKeys = new();
    readonly HashSet<PadButton> ignoredPad = new();
    bool ignoreStick;

    /// True from <see cref="StartCapture"/> until a key or button is caught or it is stopped.
    public bool capturing { get; private set; }

    /// What the last capture caught: a key, or a pad button (stick directions included).
    public (KeyboardKey? key, PadButton? pad)? captured { get; private set; }

    /// Listens for the next key or pad button that goes down. Until then no action is held, and
    /// what was held when listening began or ended counts only once it has been let go, so the
    /// press that started listening, or the key caught, never also acts.
    public void StartCapture()
    {
        captured = null;
        capturing = true;
        IgnoreWhatIsHeld();
    }

    public void StopCapture()
    {
        if (!capturing) return;
        capturing = false;
        IgnoreWhatIsHeld();
    }

    void IgnoreWhatIsHeld()
    {
        foreach (var k in current.keys) ignoredKeys.Add(k);
        foreach (var b in current.pad) ignoredPad.Add(b);
        float dz = inputMap.deadZone;
        if (current.stick.LengthSquared() > dz * dz) ignoreStick = true;
    }

    void FilterIgnored()
    {
        if (ignoredKeys.Count > 0)
        {
            ignoredKeys.RemoveWhere(k => !current.keys.Contains(k));
            foreach (var k in ignoredKeys) current.keys.Remove(k);
        }
        if (ignoredPad.Count > 0)
        {
            ignoredPad.RemoveWhere(b => !current.pad.Contains(b));
            foreach (var b in ignoredPad) current.pad.Remove(b);
        }
        if (ignoreStick)
        {
            float dz = inputMap.deadZone;
            if (current.stick.LengthSquared() <= dz * dz) ignoreStick = false;
            else current.stick = Vector2.Zero;
        }
    }

    void Capture()
    {
        (KeyboardKey?, PadButton?)? caught = null;
        foreach (var k in current.keys)
            if (!previous.keys.Contains(k)) { caught = (k, null); break; }
        if (caught is null)
            foreach (var b in current.pad)
                if (!previous.pad.Contains(b)) { caught = (null, b); break; }
        if (caught is null && StickDirection(current.stick) is { } dir && StickDirection(previous.stick) is null) caught = (null, dir);
        if (caught is not null)
        {
            captured = caught;
            capturing = false;
            IgnoreWhatIsHeld();
        }
        // Nothing acts while listening, nor with the press just caught.
        current.keys.Clear();
        current.pad.Clear();
        current.stick = Vector2.Zero;
        current.actions.Clear();
    }

    PadButton? StickDirection(Vector2 stick)
    {
        float dz = inputMap.deadZone;
        if (stick.LengthSquared() <= dz * dz) return null;
        if (MathF.Abs(stick.X) >= MathF.Abs(stick.Y)) return stick.X < 0 ? PadButton.StickLeft : PadButton.StickRight;
        return stick.Y < 0 ? PadButton.StickDown : PadButton.StickUp;
    }

    public void Uninstall()
    {
        capturing = false;
        captured = null;
        ignoredKeys.Clear();
        ignoredPad.Clear();
        ignoreStick = false;
        source = null;
        current.Clear();
        previous.Clear();
        Array.Clear(held);
        Array.Clear(heldBefore);
        Array.Clear(heldFor);
        Array.Clear(repeats);
        anyPointerDown = false;
        actionsChanged = false;
        lastDevice = InputDevice.Keyboard;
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
        FilterIgnored();
        if (capturing) Capture();

        var actions = inputMap.actions;
        for (int i = 0; i < actions.Count; i++) held[i] = Holds(actions[i]);
        foreach (var name in current.actions)
            if (inputMap.IndexOf(name) is var i and >= 0) held[i] = true;
            else Runtime.ReportProblem(InputMap.FileName, "", "actions", $"the script holds \"{name}\", which is no action");

        bool changed = false;
        for (int i = 0; i < held.Length && !changed; i++) changed = held[i] != heldBefore[i];
        actionsChanged = changed;
        CountRepeats(unscaledDelta);

        anyPointerDown = false;
        foreach (var p in current.pointers)
            if (!Contains(previous.pointers, p.id))
            {
                anyPointerDown = true;
                lastDevice = p.id == 0 ? InputDevice.Mouse : InputDevice.Touch;
                break;
            }
        NoteDevice();
    }

    void CountRepeats(float delta)
    {
        anyRepeat = false;
        for (int i = 0; i < held.Length; i++)
        {
            if (!held[i]) { heldFor[i] = 0; repeats[i] = false; continue; }
            if (!heldBefore[i]) { heldFor[i] = 0; repeats[i] = true; continue; }
            double before = heldFor[i];
            heldFor[i] += delta;
            repeats[i] = Repeats(heldFor[i]) > Repeats(before);
            anyRepeat |= repeats[i];
        }
    }

    // Repeats made by a hold of this length; a hair of slack so 0.1 s steps summed in floats still land.
    static long Repeats(double heldSeconds) =>
        heldSeconds + 1e-6 < RepeatDelay ? 0 : 1 + (long)Math.Floor((heldSeconds - RepeatDelay + 1e-6) / RepeatInterval);

    /// Some held action repeats this frame (beyond going down).
    public bool anyRepeat { get; private set; }

    /// The action went down this frame, or has been held long enough to repeat now.
    public bool GetButtonRepeat(string action) => Index(action) is var i and >= 0 && repeats[i];

    void NoteDevice()
    {
        foreach (var k in current.keys)
            if (!previous.keys.Contains(k)) { lastDevice = InputDevice.Keyboard; return; }
        // A script or replay holds actions outright; it stands for the keyboard it was made on.
        foreach (var a in current.actions)
            if (!previous.actions.Contains(a)) { lastDevice = InputDevice.Keyboard; return; }
        foreach (var b in current.pad)
            if (!previous.pad.Contains(b)) { lastDevice = InputDevice.Gamepad; return; }
        float dz = inputMap.deadZone;
        bool stick = current.stick.LengthSquared() > dz * dz, stickBefore = previous.stick.LengthSquared() > dz * dz;
        if (stick && !stickBefore) lastDevice = InputDevice.Gamepad;
    }

    bool Holds(InputAction action)
    {
        foreach (var k in action.keys)
            if (current.keys.Contains(k)) return true;
        foreach (var b in action.pad)
            if (PadHeld(b)) return true;
        return false;
    }

    /// Whether a pad button went down this frame, whatever action it serves (a pad-only prompt).
    public bool GetPadButtonDown(PadButton b) => current.pad.Contains(b) && !previous.pad.Contains(b);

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
