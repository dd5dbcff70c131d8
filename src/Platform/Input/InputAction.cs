using Raylib_cs;

namespace Gancho.Platform.Input;

/// One named action and the keys and pad buttons that hold it.
public sealed record InputAction(string name, KeyboardKey[] keys, PadButton[] pad);
