using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Input;

/// The game's input, read once per frame at the start of the frame and offered as actions: the
/// current run's <see cref="InputSystem"/>. Game code asks for actions by name ("Jump",
/// "Left"...), never for keys: which keys and pad buttons hold an action is data
/// (data/input.json). Outside a run, or before a source is installed, nothing is held.
public static class Input
{
    static InputSystem? system => Runtime.existing?.TryGet<InputSystem>();

    public static InputMap map => system?.map ?? InputMap.Empty;

    /// True while a source is installed on the running runtime.
    public static bool installed => system?.installed ?? false;

    /// Reads the source in phase 1 of every frame of this runtime. Without a map, data/input.json
    /// is read. Replaces what was installed before.
    public static void Install(Runtime runtime, IInputSource inputSource, InputMap? withMap = null) =>
        runtime.Get<InputSystem>().Install(inputSource, withMap);

    public static void Uninstall() => system?.Uninstall();

    /// The action is held this frame.
    public static bool GetButton(string action) => system?.GetButton(action) ?? false;

    /// The action went down this frame (it was not held in the frame before).
    public static bool GetButtonDown(string action) => system?.GetButtonDown(action) ?? false;

    /// The action was let go this frame.
    public static bool GetButtonUp(string action) => system?.GetButtonUp(action) ?? false;

    /// -1..1: the keys and buttons of the axis's two actions, or else the stick past its dead zone.
    public static float GetAxis(string axis) => system?.GetAxis(axis) ?? 0;

    /// A tap, the primary mouse button, or the primary action (Enter, Space, pad A) went down this frame.
    /// A pad button that went down this frame.
    public static bool GetPadButtonDown(PadButton button) => system?.GetPadButtonDown(button) ?? false;

    public static bool primaryActionDown => system?.primaryActionDown ?? false;

    /// The kind of device the player used last (the keyboard before anything is used).
    public static InputDevice lastDevice => system?.lastDevice ?? InputDevice.Keyboard;

    /// The current run's input system, for what the facade does not offer (rebinding).
    public static InputSystem? current => system;

    /// The pressed pointers of this frame.
    public static IReadOnlyList<Pointer> pointers => system?.pointers ?? Array.Empty<Pointer>();

    /// Characters typed this frame ('\b' backspace, '\n' Enter).
    public static string typedText => system?.typedText ?? "";

    /// The window size the frame's pointers and widget layout refer to.
    public static Vector2 windowSize => system?.windowSize ?? new Vector2(1024, 512);
}
