using Raylib_cs;

namespace Gancho.Platform.Input;

/// What a key or pad button is called on screen. Pad face buttons are their pictures: glyphs of
/// the game's pixel font (a disc with the letter cut out), as are the arrow keys.
public static class BindingNames
{
    public static string Of(KeyboardKey key) => key switch
    {
        KeyboardKey.Enter or KeyboardKey.KpEnter => "Enter",
        KeyboardKey.Escape => "Esc",
        KeyboardKey.LeftShift or KeyboardKey.RightShift => "Shift",
        KeyboardKey.LeftControl or KeyboardKey.RightControl => "Ctrl",
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => "Alt",
        KeyboardKey.Left => "←",
        KeyboardKey.Right => "→",
        KeyboardKey.Up => "↑",
        KeyboardKey.Down => "↓",
        KeyboardKey.Backspace => "Backspace",
        KeyboardKey.PageUp => "PgUp",
        KeyboardKey.PageDown => "PgDn",
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (key - KeyboardKey.Zero))).ToString(),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => "Num " + (char)('0' + (key - KeyboardKey.Kp0)),
        _ => key.ToString(),
    };

    public static string Of(PadButton button) => button switch
    {
        PadButton.A => "Ⓐ",
        PadButton.B => "Ⓑ",
        PadButton.X => "Ⓧ",
        PadButton.Y => "Ⓨ",
        PadButton.DPadUp => "D-pad ↑",
        PadButton.DPadDown => "D-pad ↓",
        PadButton.DPadLeft => "D-pad ←",
        PadButton.DPadRight => "D-pad →",
        PadButton.StickUp => "Stick ↑",
        PadButton.StickDown => "Stick ↓",
        PadButton.StickLeft => "Stick ←",
        PadButton.StickRight => "Stick →",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        _ => button.ToString(),
    };

    /// The first binding of an action on the device: its first pad button with a gamepad, its
    /// first key otherwise (touch and mouse players see the keyboard's name). Empty when unbound.
    public static string Prompt(InputMap map, string action, InputDevice device)
    {
        var a = map.actions.FirstOrDefault(x => x.name == action);
        if (a is null) return "";
        if (device == InputDevice.Gamepad && a.pad.Length > 0) return Of(a.pad[0]);
        if (a.keys.Length > 0) return Of(a.keys[0]);
        return a.pad.Length > 0 ? Of(a.pad[0]) : "";
    }
}
