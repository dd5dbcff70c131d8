using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Gancho.Platform.Input;

/// The window's devices: keyboard, the mouse (pointer 0 while its left button is held), touch
/// points (pointer id = touch id + 1) and the first gamepad connected, looked for every frame so
/// a pad plugged in while the game runs works at once. Needs an open raylib window.
public sealed class RaylibInput : IInputSource
{
    const int PadSlots = 4;

    public RaylibInput() => UseSystemClipboard();

    /// Also loads the player's gamepad mapping database from this folder, when there is one.
    public RaylibInput(string mappingsFolder)
    {
        UseSystemClipboard();
        if (GamepadMappings.Read(mappingsFolder, out int count) is { } text && count > 0)
            Raylib.SetGamepadMappings(text);
    }

    static void UseSystemClipboard()
    {
        Clipboard.read = static () => Raylib.GetClipboardText_() ?? "";
        Clipboard.write = static text => Raylib.SetClipboardText(text);
    }

    // Only the keys some binding names are polled; raylib has no "keys down" list.
    InputMap? watchedMap;
    KeyboardKey[] watched = [];

    static readonly (GamepadButton raylib, PadButton ours)[] padButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftFaceUp, PadButton.DPadUp), (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft), (GamepadButton.LeftFaceRight, PadButton.DPadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
    ];

    public void Read(InputState into)
    {
        if (watchedMap != Input.map)
        {
            watchedMap = Input.map;
            watched = watchedMap.actions.SelectMany(a => a.keys).Distinct().ToArray();
        }
        foreach (var k in watched)
            if (Raylib.IsKeyDown(k)) into.keys.Add(k);
        // Keys no binding names still show on the frame they go down, so a key can be bound to them.
        for (int k = Raylib.GetKeyPressed(); k > 0; k = Raylib.GetKeyPressed())
            into.keys.Add((KeyboardKey)k);
        // Alt+Enter is the window's fullscreen key, not a press of Enter.
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
        {
            into.keys.Remove(KeyboardKey.Enter);
            into.keys.Remove(KeyboardKey.KpEnter);
        }

        for (int pad = 0; pad < PadSlots; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            foreach (var (raylib, ours) in padButtons)
                if (Raylib.IsGamepadButtonDown(pad, raylib)) into.pad.Add(ours);
            into.stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            break;
        }

        var mouse = Raylib.GetMousePosition();
        bool mouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (mouseHeld) into.pointers.Add(new Pointer(0, mouse));
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            // On the desktop raylib reports the held mouse as touch 0 too.
            if (mouseHeld && Vector2.DistanceSquared(p, mouse) < 1) continue;
            into.pointers.Add(new Pointer(Raylib.GetTouchPointId(i) + 1, p));
        }

        ReadTyped(into.typed);
        into.windowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    static void ReadTyped(StringBuilder typed)
    {
        // AltGr arrives as Ctrl+Alt on some layouts and types characters such as "@".
        bool ctrl = (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper))
            && !Raylib.IsKeyDown(KeyboardKey.RightAlt) && !Raylib.IsKeyDown(KeyboardKey.LeftAlt);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && Rune.IsValid(c) && !ctrl) typed.Append(char.ConvertFromUtf32(c));
        if (Repeated(KeyboardKey.Backspace)) typed.Append(EditKeys.Backspace);
        if (Repeated(KeyboardKey.Delete)) typed.Append(EditKeys.Delete);
        if (Repeated(KeyboardKey.Left)) typed.Append(shift ? EditKeys.SelectLeft : EditKeys.Left);
        if (Repeated(KeyboardKey.Right)) typed.Append(shift ? EditKeys.SelectRight : EditKeys.Right);
        if (Raylib.IsKeyPressed(KeyboardKey.Home)) typed.Append(shift ? EditKeys.SelectHome : EditKeys.Home);
        if (Raylib.IsKeyPressed(KeyboardKey.End)) typed.Append(shift ? EditKeys.SelectEnd : EditKeys.End);
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) typed.Append(shift ? EditKeys.BackTab : EditKeys.Tab);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.A)) typed.Append(EditKeys.SelectAll);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.C)) typed.Append(EditKeys.Copy);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.X)) typed.Append(EditKeys.Cut);
        // A paste is the pasted text itself, one line of printable characters, so a recording replays it.
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
            foreach (var rune in Clipboard.text.EnumerateRunes())
                if (!Rune.IsControl(rune)) typed.Append(rune.ToString());
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) typed.Append(EditKeys.Enter);
    }

    static bool Repeated(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);
}
