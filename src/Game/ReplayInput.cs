using System.Numerics;
using Gancho.Platform.Input;

namespace Gancho.Game;

/// Plays a replay back as the frame's input: from each line's frame on, exactly the actions it
/// names are held and its pointers are down. Frames count reads, the first read being frame 1,
/// as the recorder counts them.
public sealed class ReplayInput : IInputSource
{
    readonly ReplayFile replay;
    // Plain lists, walked by index: reading a frame allocates nothing.
    readonly List<string> held = new();
    readonly List<Pointer> pointers = new();
    Vector2 window = ReplayFile.DefaultWindow;
    readonly System.Text.StringBuilder typed = new();
    int next;

    public ReplayInput(ReplayFile replay) => this.replay = replay;

    public long frame { get; private set; }

    public bool finished => frame >= replay.end;

    public void Read(InputState into)
    {
        frame++;
        typed.Clear();
        var events = replay.events;
        while (next < events.Count && events[next].frame <= frame)
        {
            var e = events[next++];
            switch (e.change)
            {
                case ReplayChange.Hold:
                    held.Clear();
                    held.AddRange(e.actions);
                    break;
                case ReplayChange.Pointer:
                    Lift(e.pointer);
                    int at = 0;
                    while (at < pointers.Count && pointers[at].id < e.pointer) at++;
                    pointers.Insert(at, new Pointer(e.pointer, e.position));
                    break;
                case ReplayChange.Lift: Lift(e.pointer); break;
                case ReplayChange.Window: window = e.position; break;
                case ReplayChange.Type: typed.Append(e.text); break;
            }
        }
        for (int i = 0; i < held.Count; i++) into.actions.Add(held[i]);
        for (int i = 0; i < pointers.Count; i++) into.pointers.Add(pointers[i]);
        into.windowSize = window;
        into.typed.Append(typed);
    }

    void Lift(int id)
    {
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].id == id)
            {
                pointers.RemoveAt(i);
                return;
            }
    }
}
