namespace Gancho.Platform.Input;

/// Where a frame's input comes from: the window's devices, or a script in tests and replays.
public interface IInputSource
{
    /// Writes this frame's raw state into a cleared snapshot. Called once per frame.
    void Read(InputState into);
}
