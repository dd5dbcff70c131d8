using System.Numerics;
using System.Reflection;

namespace Gancho.Platform.Animation;

public enum TrackKind { Activation, Animation, Field, Move, Sound, Signal }

public enum Ease { Linear, Smooth }

/// What a player does when its time reaches the end: keep the last frame (and stay live) or stop.
public enum TimelineEnd { Hold, Stop }

/// A span of a track: an activation clip, or an animation clip playing one state.
public sealed record TimelineClip(float start, float end, string? state)
{
    public bool Contains(float t) => t >= start && t < end;
}

/// A moment of a track: a field value, a position, a sound or a call.
public sealed record TimelineKey(float time)
{
    public FieldInfo? field { get; init; }
    public object? value { get; init; }
    public Vector3 position { get; init; }
    public Ease ease { get; init; }
    public string? sound { get; init; }
    public string? call { get; init; }
    public EventArgument argument { get; init; }
    public string? text { get; init; }
    public int integer { get; init; }
    public float number { get; init; }
}

/// A cutscene as data, data/timelines/&lt;Name&gt;.json (format in TimelineFile.cs). Shared by every
/// player that plays it; bindings belong to the player.
public sealed class Timeline
{
    public readonly string path;
    public readonly float duration;
    public readonly IReadOnlyList<TimelineTrack> tracks;

    internal Timeline(string path, float duration, IReadOnlyList<TimelineTrack> tracks)
    {
        this.path = path;
        this.duration = duration;
        this.tracks = tracks;
    }

    public string name => Path.GetFileNameWithoutExtension(path);

    public override string ToString() => path;
}
