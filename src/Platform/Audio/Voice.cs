namespace Gancho.Platform.Audio;

/// One line of a pattern: either an instrument playing notes or a kit playing hits. A voice
/// shorter than the pattern repeats to fill it.
public sealed record Voice(Instrument? instrument, NoteEvent[] notes, HitEvent[] hits, int steps);
