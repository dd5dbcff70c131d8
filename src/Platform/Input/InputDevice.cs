namespace Gancho.Platform.Input;

/// The kind of device the player used last: prompts name its keys, the touch pad shows for touch.
public enum InputDevice { Keyboard, Gamepad, Touch, Mouse }
