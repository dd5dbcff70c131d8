using System.Numerics;
using System.Reflection;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Animation;

/// Plays a <see cref="Timeline"/> on the scene: each output track drives the object bound to it.
/// Bindings come from the tracks' object paths when the player takes a timeline, and can be read
/// and replaced per track (a track with no path waits for the game to bind it).
///
/// Time runs in the animation phase of the frame (phase 6, after the animators: the run's
/// animation system steps every player), on scaled time × <see cref="speed"/>; speed 0
/// freezes the cutscene where it is and 1 resumes it. Keys fire once, when the playhead reaches
/// them; activation and animation tracks act when the playhead enters or leaves a clip. At the
/// end the player holds the last frame (and stays live) or stops, as <see cref="end"/> says.
/// Names that do not resolve against the bound objects are load problems naming the timeline
/// file, the track and the field, like any scene problem; nothing throws while playing.
public sealed class TimelinePlayer : Behaviour, IAnimationStepper
{
    public Timeline? asset;
    public bool playOnAwake;
    public TimelineEnd end = TimelineEnd.Hold;

    /// The root playback speed: 0 freezes, 1 plays.
    public float speed = 1;

    /// Seconds since Play, up to the timeline's duration.
    public float time => (float)playhead;

    // Summed in double, and keys reached within a hair: sixty frames of 1/60 s make a second.
    const double Epsilon = 1e-5;
    double playhead;

    /// Playing or frozen, not yet stopped.
    public bool hasLivePlayback { get; private set; }

    /// Raised when a playback stops, by Stop or by reaching the end with <see cref="TimelineEnd.Stop"/>.
    public event Action<TimelinePlayer>? stopped;

    /// Named sounds are the game's; it plugs its player in here.
    public static Action<string>? playSound;

    Timeline? boundFor;
    Bound[] bound = [];
    bool pendingPlay;
    int version;
    AnimationSystem? steppedBy;

    /// The output tracks of the current timeline, in order.
    public IReadOnlyList<TimelineTrack> outputs => asset?.tracks ?? [];

    public object? GetBinding(int track)
    {
        Prepare();
        return track >= 0 && track < bound.Length ? bound[track].value : null;
    }

    public object? GetBinding(TimelineTrack track) => GetBinding(track.index);

    /// Binds a scene object, or one of its components, to a track.
    public void SetBinding(int track, object? value)
    {
        Prepare();
        if (track < 0 || track >= bound.Length)
        {
            Log.Error($"{obj.path}: {asset?.path ?? "no timeline"} has no track {track} to bind");
            return;
        }
        bound[track] = Bind(asset!.tracks[track], value);
        if (hasLivePlayback) EnterCurrentClip(asset.tracks[track], bound[track]);
    }

    public void SetBinding(TimelineTrack track, object? value) => SetBinding(track.index, value);

    /// Plays the current timeline from its start.
    public void Play()
    {
        pendingPlay = false;
        Prepare();
        if (asset is null) { hasLivePlayback = false; return; }
        version++;
        playhead = 0;
        speed = 1;
        hasLivePlayback = true;
        foreach (var b in bound) b.activeWanted = null;
        Evaluate(-1, Epsilon);
    }

    public void Play(Timeline timeline)
    {
        asset = timeline;
        Play();
    }

    public void Stop()
    {
        pendingPlay = false;
        if (!hasLivePlayback) return;
        hasLivePlayback = false;
        version++;
        stopped?.Invoke(this);
    }

    protected override void Created()
    {
        Prepare();
        pendingPlay = playOnAwake;
        steppedBy = Runtime.current.TryGet<AnimationSystem>();
        steppedBy?.Add(this);
    }

    protected override void Destroyed() => steppedBy?.Remove(this);

    // Playing on awake waits for the animation phase, so first ticks can bind tracks before it.
    void IAnimationStepper.Step(float delta)
    {
        if (!isActiveAndEnabled) return;
        if (pendingPlay) { Play(); return; }
        // A timeline swapped by a field write while live gets its own bindings before it plays on.
        if (boundFor != asset) Prepare();
        if (!hasLivePlayback || asset is null || !(speed > 0) || !(delta > 0)) return;
        double from = playhead;
        double to = Math.Min(asset.duration, playhead + (double)delta * speed);
        if (asset.duration - to < Epsilon) to = asset.duration;
        if (to <= from) return;
        playhead = to;
        int v = version;
        Evaluate(from + Epsilon, to + Epsilon);
        if (v == version && to >= asset.duration && end == TimelineEnd.Stop) Stop();
    }

    // ---- evaluation ----

    void Evaluate(double from, double to)
    {
        int v = version;
        var tracks = asset!.tracks;
        for (int i = 0; i < tracks.Count && v == version; i++)
        {
            var track = tracks[i];
            var b = bound[i];
            try
            {
                switch (track.kind)
                {
                    case TrackKind.Activation: Activate(track, b, to, asset.duration); break;
                    case TrackKind.Animation:
                        foreach (var clip in track.clips)
                            if (from < clip.start && clip.start <= to) b.animator?.Play(clip.state!, restart: true);
                        break;
                    case TrackKind.Move: Move(track, b, from, to, playhead); break;
                    default:
                        for (int k = 0; k < track.keys.Length; k++)
                        {
                            var key = track.keys[k];
                            if (key.time <= from) continue;
                            if (key.time > to) break;
                            Fire(track, b, k);
                            if (v != version) return;
                        }
                        break;
                }
            }
            catch (Exception e) { Log.Error($"{asset.path}: {track.where}: failed on {obj.path}: {e}"); }
        }
    }

    static void Activate(TimelineTrack track, Bound b, double t, float duration)
    {
        if (b.obj is null) return;
        bool want = false;
        // A clip that lasts to the end stays on while the end is held.
        foreach (var clip in track.clips) want |= t >= clip.start && (t < clip.end || clip.end >= duration);
        if (b.activeWanted == want) return;
        b.activeWanted = want;
        if (b.obj.activeSelf != want) b.obj.SetActive(want);
    }

    static void Move(TimelineTrack track, Bound b, double from, double to, double at)
    {
        var keys = track.keys;
        if (b.obj is null || keys.Length == 0 || to < keys[0].time) return;
        var last = keys[^1];
        if (from >= last.time) return;
        b.obj.position = PositionAt(keys, (float)Math.Min(at, last.time));
    }

    internal static Vector3 PositionAt(TimelineKey[] keys, float t)
    {
        if (t <= keys[0].time) return keys[0].position;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            var (a, b) = (keys[i - 1], keys[i]);
            float span = b.time - a.time;
            float u = span > 0 ? (t - a.time) / span : 1;
            if (b.ease == Ease.Smooth) u = u * u * (3 - 2 * u);
            return Vector3.Lerp(a.position, b.position, u);
        }
        return keys[^1].position;
    }

    void Fire(TimelineTrack track, Bound b, int index)
    {
        var key = track.keys[index];
        switch (track.kind)
        {
            case TrackKind.Sound:
                playSound?.Invoke(key.sound!);
                break;
            case TrackKind.Field:
                if (b.component is not null) key.field!.SetValue(b.component, key.value);
                break;
            case TrackKind.Signal:
                if (b.calls is null) break;
                foreach (var call in b.calls[index]) call();
                break;
        }
    }

    /// A track bound while playing starts the clip the playhead is in.
    void EnterCurrentClip(TimelineTrack track, Bound b)
    {
        if (track.kind == TrackKind.Animation)
            foreach (var clip in track.clips)
                if (clip.start <= playhead + Epsilon && playhead + Epsilon < clip.end) b.animator?.Play(clip.state!, restart: true);
    }

    // ---- binding ----

    sealed class Bound
    {
        public object? value;
        public SceneObject? obj;
        public Animator? animator;
        public Behaviour? component;
        public Action[][]? calls;
        public bool? activeWanted;
    }

    void Prepare()
    {
        if (boundFor == asset && bound.Length == (asset?.tracks.Count ?? 0)) return;
        boundFor = asset;
        if (asset is null) { bound = []; return; }
        bound = new Bound[asset.tracks.Count];
        for (int i = 0; i < bound.Length; i++)
        {
            var track = asset.tracks[i];
            object? target = null;
            if (track.target is { } path)
            {
                target = FindObject(path);
                if (target is null) Problem(track, "target", $"no object at \"{path}\"");
            }
            bound[i] = Bind(track, target);
        }
    }

    void Problem(TimelineTrack track, string field, string what) =>
        Runtime.ReportProblem($"{asset!.path}: {track.where}: {field}: {what} (played by {obj.path})");

    Bound Bind(TimelineTrack track, object? value)
    {
        var b = new Bound { value = value };
        if (value is null) return b;
        b.obj = value switch { SceneObject o => o, Behaviour c => c.obj, _ => null };
        if (b.obj is null) { Problem(track, "binding", $"a {value.GetType().Name} cannot be bound; bind a scene object or a component"); return b; }
        switch (track.kind)
        {
            case TrackKind.Animation:
                b.animator = value as Animator ?? b.obj.GetComponent<Animator>();
                if (b.animator is null) { Problem(track, "target", $"\"{b.obj.path}\" has no Animator"); break; }
                foreach (var clip in track.clips)
                    if (b.animator.controller is { } c && !c.HasState(clip.state!))
                        Problem(track, "state", $"{c.path} has no state \"{clip.state}\" (animator on {b.obj.path})");
                break;
            case TrackKind.Field:
                if (track.component is null) break;
                b.component = track.component.IsInstanceOfType(value) ? (Behaviour)value : b.obj.Components.FirstOrDefault(track.component.IsInstanceOfType);
                if (b.component is null) Problem(track, "component", $"\"{b.obj.path}\" has no {track.component.Name}");
                break;
            case TrackKind.Signal:
                b.calls = new Action[track.keys.Length][];
                for (int k = 0; k < track.keys.Length; k++)
                {
                    b.calls[k] = SignalCalls(b.obj, track.keys[k]);
                    if (b.calls[k].Length == 0)
                        Problem(track, $"keys[{k}].call", $"no behaviour on \"{b.obj.path}\" has a public operation {Signature(track.keys[k])}");
                }
                break;
        }
        return b;
    }

    static string Signature(TimelineKey key) => key.argument switch
    {
        EventArgument.String => $"{key.call}(string)",
        EventArgument.Int => $"{key.call}(int)",
        EventArgument.Float => $"{key.call}(float)",
        _ => $"{key.call}()",
    };

    /// The operation on every behaviour of the object that has it, found once.
    static Action[] SignalCalls(SceneObject target, TimelineKey key)
    {
        var arg = key.argument switch
        {
            EventArgument.String => typeof(string),
            EventArgument.Int => typeof(int),
            EventArgument.Float => typeof(float),
            _ => null,
        };
        var types = arg is null ? Type.EmptyTypes : new[] { arg };
        var found = new List<Action>();
        foreach (var behaviour in target.Components)
        {
            if (behaviour.isDestroyed) continue;
            var m = behaviour.GetType().GetMethod(key.call!, BindingFlags.Public | BindingFlags.Instance, types);
            if (m is null || m.ReturnType != typeof(void) || m.ContainsGenericParameters) continue;
            object?[] args = key.argument switch
            {
                EventArgument.String => [key.text ?? ""],
                EventArgument.Int => [key.integer],
                EventArgument.Float => [key.number],
                _ => [],
            };
            var b = behaviour;
            found.Add(() => { if (!b.isDestroyed) m.Invoke(b, args); });
        }
        return found.ToArray();
    }

    /// "./a/b" below the player's object; otherwise the first name is a root object of the
    /// loaded scenes, the player's own root first.
    SceneObject? FindObject(string path)
    {
        if (path == ".") return obj;
        if (path.StartsWith("./", StringComparison.Ordinal)) return obj.Find(path[2..]);
        var parts = path.Split('/', 2);
        var own = obj.Root;
        foreach (var root in Runtime.current.objects.Where(o => o.parent is null && !o.isDestroyed && o != own).Prepend(own))
        {
            if (root.name != parts[0]) continue;
            var found = parts.Length == 1 ? root : root.Find(parts[1]);
            if (found is not null) return found;
        }
        return null;
    }
}
