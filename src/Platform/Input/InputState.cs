using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Gancho.Platform.Input;

/// The raw input of one frame as a source reports it. Actions are derived from it through the map.
public sealed class InputState
{
    public readonly HashSet<KeyboardKey> keys = new();
    public readonly HashSet<PadButton> pad = new();
    /// Left stick, -1..1 on each axis, y up; the dead zone is applied by the map.
    public Vector2 stick;
    /// Actions held outright, whatever their bindings: how scripts and replays drive the game.
    public readonly HashSet<string> actions = new();
    public readonly List<Pointer> pointers = new();
    /// Characters typed this frame in order; '\b' is a backspace, '\n' the Enter key.
    public readonly StringBuilder typed = new();
    /// The window's size in pixels; widgets are laid out and hit against it.
    public Vector2 windowSize = new(1024, 512);

    public void Clear()
    {
        keys.Clear();
        pad.Clear();
        stick = Vector2.Zero;
        actions.Clear();
        pointers.Clear();
        typed.Clear();
    }

    internal void CopyTo(InputState other)
    {
        other.Clear();
        // Loops, not UnionWith: that takes any sequence and boxes the set's enumerator, every frame.
        foreach (var k in keys) other.keys.Add(k);
        foreach (var b in pad) other.pad.Add(b);
        other.stick = stick;
        foreach (var a in actions) other.actions.Add(a);
        other.pointers.AddRange(pointers);
        other.typed.Append(typed);
        other.windowSize = windowSize;
    }
}
