using System.Numerics;
using Gancho.Platform.Input;

namespace Gancho.Game;

/// Plays a replay back as the frame's input: from each line's frame on, exactly the actions it
/// names are held and its pointers are down. Frames count reads, the first read being frame 1,
/// as the recorder counts them.
public sealed class ReplayInput : IInputSource
{
    readonly ReplayFile replay;
    readonly HashSet<string> held = new();
    readonly SortedDictionary<int, Vector2> pointers = new();
    Vector2 window = ReplayFile.DefaultWindow;
    int next;

    public ReplayInput(ReplayFile replay) => this.replay = replay;

    public long frame { get; private set; }

    public bool finished => frame >= replay.end;

    public void Read(InputState into)
    {
        frame++;
        var events = replay.events;
        while (next < events.Count && events[next].frame <= frame)
        {
            var e = events[next++];
            switch (e.change)
            {
                case ReplayChange.Hold:
                    held.Clear();
                    foreach (var a in e.actions) held.Add(a);
                    break;
                case ReplayChange.Pointer: pointers[e.pointer] = e.position; break;
                case ReplayChange.Lift: pointers.Remove(e.pointer); break;
                case ReplayChange.Window: window = e.position; break;
            }
        }
        into.actions.UnionWith(held);
        foreach (var (id, position) in pointers) into.pointers.Add(new Pointer(id, position));
        into.windowSize = window;
    }
}
