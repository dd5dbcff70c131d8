namespace Gancho.Platform.Input;

/// Buttons of the first gamepad, named as on an Xbox pad. The Stick* entries are the left stick
/// pushed past the dead zone, so an action can be bound to a stick direction like a button.
public enum PadButton
{
    A, B, X, Y,
    Start, Back,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftShoulder, RightShoulder,
    StickUp, StickDown, StickLeft, StickRight,
}
