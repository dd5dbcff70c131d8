using System.Numerics;
using Gancho.Platform.Input;
using Gancho.Platform.UI;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Notes, frame by frame, the actions held and the pointers down, once the input has been read
/// at the start of the frame, writing a line only when something changed. Must be made after
/// the input is installed, so it reads the frame's input and not the last one.
public sealed class ReplayRecorder : IDisposable
{
    readonly Runtime runtime;
    readonly ReplayFile replay = new();
    readonly List<string> held = new();
    readonly List<string> last = new();
    readonly Dictionary<int, Vector2> down = new();
    readonly List<int> lifted = new();
    Vector2 window;
    bool first = true;

    public ReplayRecorder(Runtime runtime, string scene, int seed)
    {
        this.runtime = runtime;
        replay.scene = scene;
        replay.seed = seed;
        runtime.InputRead += Note;
    }

    public ReplayFile recorded => replay;

    void Note(float unscaledDelta)
    {
        long frame = Time.frameCount;
        replay.end = frame;

        if (first || Input.windowSize != window)
        {
            window = Input.windowSize;
            replay.Add(new ReplayEvent(frame, ReplayChange.Window, [], 0, window));
        }

        held.Clear();
        foreach (var action in Input.map.actions)
            if (Input.GetButton(action.name)) held.Add(action.name);
        if (first || !held.SequenceEqual(last))
        {
            replay.Add(new ReplayEvent(frame, ReplayChange.Hold, held.ToArray(), 0, Vector2.Zero));
            last.Clear();
            last.AddRange(held);
        }
        first = false;

        if (Input.typedText is { Length: > 0 } typed)
        {
            // A password is never written to a file: only its editing keys (Tab, Enter) are kept.
            if (UiInput.editing is { password: true }) typed = new string(typed.Where(char.IsControl).ToArray());
            if (typed.Length > 0) replay.Add(new ReplayEvent(frame, ReplayChange.Type, [], 0, Vector2.Zero, typed));
        }

        lifted.Clear();
        foreach (var id in down.Keys)
            if (!Has(id)) lifted.Add(id);
        foreach (var id in lifted)
        {
            down.Remove(id);
            replay.Add(new ReplayEvent(frame, ReplayChange.Lift, [], id, Vector2.Zero));
        }
        foreach (var p in Input.pointers)
            if (!down.TryGetValue(p.id, out var at) || at != p.position)
            {
                down[p.id] = p.position;
                replay.Add(new ReplayEvent(frame, ReplayChange.Pointer, [], p.id, p.position));
            }
    }

    static bool Has(int id)
    {
        foreach (var p in Input.pointers)
            if (p.id == id) return true;
        return false;
    }

    /// Writes the session so far; a half-written file never replaces a good one.
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp";
        File.WriteAllText(temp, replay.Write());
        File.Move(temp, full, overwrite: true);
    }

    public void Dispose() => runtime.InputRead -= Note;
}
