using System.Numerics;
using Raylib_cs;

namespace Gancho.Platform.Input;

/// Input from a script: tests and recorded replays say what is held on which frame. State set
/// with Hold, Press and the rest lasts until changed; changes scheduled with <see cref="At"/> are
/// applied just before the frame of that number is read. Frames count reads of this source, the
/// first read being frame 1.
public sealed class ScriptedInput : IInputSource
{
    readonly HashSet<string> actions = new();
    readonly HashSet<KeyboardKey> keys = new();
    readonly HashSet<PadButton> pad = new();
    readonly SortedDictionary<int, Vector2> pointers = new();
    readonly SortedList<long, List<Action<ScriptedInput>>> schedule = new();
    string typed = "";

    /// Frames read so far.
    public long frame { get; private set; }

    public Vector2 stick;
    public Vector2 windowSize = new(1024, 512);

    public ScriptedInput Hold(string action) { actions.Add(action); return this; }
    public ScriptedInput Release(string action) { actions.Remove(action); return this; }
    public ScriptedInput HoldKey(KeyboardKey key) { keys.Add(key); return this; }
    public ScriptedInput ReleaseKey(KeyboardKey key) { keys.Remove(key); return this; }
    public ScriptedInput HoldPad(PadButton button) { pad.Add(button); return this; }
    public ScriptedInput ReleasePad(PadButton button) { pad.Remove(button); return this; }

    /// Lets go of every action, key, button, the stick and every pointer.
    public ScriptedInput ReleaseAll()
    {
        actions.Clear(); keys.Clear(); pad.Clear(); pointers.Clear();
        stick = Vector2.Zero;
        return this;
    }

    /// Puts a pointer down (or moves it while it stays down); window pixels, y down.
    public ScriptedInput Press(int pointerId, Vector2 position)
    {
        pointers[pointerId] = position;
        return this;
    }

    public ScriptedInput Move(int pointerId, Vector2 position)
    {
        if (!pointers.ContainsKey(pointerId)) throw new InvalidOperationException($"pointer {pointerId} is not down");
        return Press(pointerId, position);
    }

    public ScriptedInput Lift(int pointerId) { pointers.Remove(pointerId); return this; }

    /// Characters arriving with the next frame only ('\b' backspace, '\n' Enter).
    public ScriptedInput Type(string text) { typed += text; return this; }

    /// Schedules a change for the frame of that number.
    public ScriptedInput At(long frameNumber, Action<ScriptedInput> change)
    {
        if (!schedule.TryGetValue(frameNumber, out var list)) schedule[frameNumber] = list = new();
        list.Add(change);
        return this;
    }

    /// Holds an action on frames first..last, both included.
    public ScriptedInput HoldDuring(string action, long first, long last) =>
        At(first, s => s.Hold(action)).At(last + 1, s => s.Release(action));

    public void Read(InputState into)
    {
        frame++;
        while (schedule.Count > 0 && schedule.Keys[0] <= frame)
        {
            var changes = schedule.Values[0];
            schedule.RemoveAt(0);
            foreach (var change in changes) change(this);
        }
        foreach (var a in actions) into.actions.Add(a);
        foreach (var k in keys) into.keys.Add(k);
        foreach (var b in pad) into.pad.Add(b);
        into.stick = stick;
        foreach (var (id, position) in pointers) into.pointers.Add(new Pointer(id, position));
        into.typed.Append(typed);
        into.windowSize = windowSize;
        typed = "";
    }
}
