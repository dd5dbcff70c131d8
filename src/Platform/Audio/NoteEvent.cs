namespace Gancho.Platform.Audio;

/// A note of a melodic voice: starts at a step, is held for a number of steps.
public readonly record struct NoteEvent(int step, int steps, float freq);
