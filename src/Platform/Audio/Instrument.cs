namespace Gancho.Platform.Audio;

/// A melodic voice's sound: a tone under an attack / decay / sustain-level / release envelope.
public sealed record Instrument(Tone tone, float attack, float decay, float sustainLevel, float release);
