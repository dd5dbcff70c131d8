using System.Numerics;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;

namespace Gancho.Platform.Input;

/// The game's input, read once per frame at the start of the frame and offered as actions.
/// Game code asks for actions by name ("Jump", "Left"...), never for keys: which keys and pad
/// buttons hold an action is data (data/input.json). Until a source is installed on the running
/// runtime nothing is held.
public static class Input
{
    static Runtime? installedOn;
    static IInputSource? source;
    static InputMap inputMap = InputMap.Empty;
    static readonly InputState current = new();
    static readonly InputState previous = new();
    static bool[] held = [];
    static bool[] heldBefore = [];
    static bool anyPointerDown;
    static readonly HashSet<string> reported = new();

    public static InputMap map => inputMap;

    /// True while a source is installed on the running runtime.
    public static bool installed => installedOn is not null && Runtime.exists && Runtime.current == installedOn;

    /// Reads the source at step 1 of every frame of this runtime, then hands pointer, navigation
    /// and typing events to the widgets. Without a map, data/input.json is read (its problems are
    /// logged). Replaces what was installed before.
    public static void Install(Runtime runtime, IInputSource inputSource, InputMap? withMap = null)
    {
        Uninstall();
        inputMap = withMap ?? InputMap.Load(Assets.root);
        foreach (var p in inputMap.problems) Log.Error(p);
        source = inputSource;
        installedOn = runtime;
        held = new bool[inputMap.actions.Count];
        heldBefore = new bool[inputMap.actions.Count];
        current.Clear();
        previous.Clear();
        anyPointerDown = false;
        reported.Clear();
        UiInput.Reset();
        runtime.BeforeFrame += OnFrame;
    }

    public static void Uninstall()
    {
        if (installedOn is not null) installedOn.BeforeFrame -= OnFrame;
        installedOn = null;
        source = null;
        current.Clear();
        previous.Clear();
        Array.Clear(held);
        Array.Clear(heldBefore);
        anyPointerDown = false;
        UiInput.Reset();
    }

    static void OnFrame(float unscaledDelta)
    {
        if (!installed) return;
        Read();
        UiInput.Process(current);
    }

    /// Takes this frame's snapshot from the source and works out which actions are held.
    static void Read()
    {
        current.CopyTo(previous);
        (heldBefore, held) = (held, heldBefore);
        current.Clear();
        source!.Read(current);

        var actions = inputMap.actions;
        for (int i = 0; i < actions.Count; i++) held[i] = Holds(actions[i]);
        foreach (var name in current.actions)
            if (inputMap.IndexOf(name) is var i and >= 0) held[i] = true;
            else ReportOnce($"input: the script holds \"{name}\", which is no action of {InputMap.FileName}");

        anyPointerDown = false;
        foreach (var p in current.pointers)
            if (!Contains(previous.pointers, p.id)) { anyPointerDown = true; break; }
    }

    static bool Holds(InputAction action)
    {
        foreach (var k in action.keys)
            if (current.keys.Contains(k)) return true;
        foreach (var b in action.pad)
            if (PadHeld(b)) return true;
        return false;
    }

    static bool PadHeld(PadButton b)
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

    static int Index(string action)
    {
        int i = inputMap.IndexOf(action);
        if (i < 0) ReportOnce($"input: no action \"{action}\" in {InputMap.FileName}");
        return installed ? i : -1;
    }

    static void ReportOnce(string message)
    {
        if (reported.Add(message)) Log.Error(message);
    }

    /// The action is held this frame.
    public static bool GetButton(string action) => Index(action) is var i and >= 0 && held[i];

    /// The action went down this frame (it was not held in the frame before).
    public static bool GetButtonDown(string action) => Index(action) is var i and >= 0 && held[i] && !heldBefore[i];

    /// The action was let go this frame.
    public static bool GetButtonUp(string action) => Index(action) is var i and >= 0 && !held[i] && heldBefore[i];

    /// -1..1: the keys and buttons of the axis's two actions, or else the stick past its dead zone.
    public static float GetAxis(string axis)
    {
        var a = inputMap.Axis(axis);
        if (a is null) { ReportOnce($"input: no axis \"{axis}\" in {InputMap.FileName}"); return 0; }
        if (!installed) return 0;
        float digital = (Digital(a.positive) ? 1 : 0) - (Digital(a.negative) ? 1 : 0);
        if (digital != 0) return digital;
        float raw = a.stick switch { StickAxis.X => current.stick.X, StickAxis.Y => current.stick.Y, _ => 0 };
        float dz = inputMap.deadZone;
        float mag = MathF.Abs(raw);
        if (mag <= dz) return 0;
        return MathF.Sign(raw) * MathF.Min(1, (mag - dz) / (1 - dz));
    }

    // Keys, pad buttons and scripted holds of an action; stick directions are the analog part.
    static bool Digital(string action)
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

    /// A tap, the primary mouse button, or the primary action (Enter, Space, pad A) went down this frame.
    public static bool primaryActionDown => installed && (anyPointerDown || GetButtonDown(inputMap.primary));

    /// The pressed pointers of this frame.
    public static IReadOnlyList<Pointer> pointers => installed ? current.pointers : Array.Empty<Pointer>();

    /// Characters typed this frame ('\b' backspace, '\n' Enter).
    public static string typedText => installed ? current.typed.ToString() : "";

    /// The window size the frame's pointers and widget layout refer to.
    public static Vector2 windowSize => current.windowSize;
}
