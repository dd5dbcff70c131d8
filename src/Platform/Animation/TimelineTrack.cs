namespace Gancho.Platform.Animation;

/// One output of a timeline. <see cref="target"/> is the object path it is bound to when the
/// player takes the timeline; null leaves it for the game to bind at run time.
public sealed class TimelineTrack
{
    public required string name { get; init; }
    public required int index { get; init; }
    public required TrackKind kind { get; init; }
    public string? target { get; init; }
    /// The component a field track writes, by type.
    public Type? component { get; init; }
    public TimelineClip[] clips { get; init; } = [];
    /// Sorted by time.
    public TimelineKey[] keys { get; init; } = [];
    /// Where the track is written: "tracks[2] (Dog)".
    public string where => $"tracks[{index}] ({name})";
}
