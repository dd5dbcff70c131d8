namespace Gancho.Platform.Audio;

public enum Waveform { Square, Triangle, Saw, Sine, Noise }

/// How an oscillator sounds, shared by effect layers, kit hits and instruments. For noise the
/// frequency is how often a new random value is drawn.
public sealed record Tone(
    Waveform wave,
    float volume,
    float duty,
    float dutyEnd,
    float vibrato,
    float vibratoRate,
    float lowpass,
    float highpass,
    uint seed);

/// One strand of an effect (or one drum of a kit): a tone sliding from freq to freqEnd under an
/// attack / sustain / decay envelope, optionally stepping through an arpeggio.
public sealed record EffectLayer(
    Tone tone,
    float freq,
    float freqEnd,
    float delay,
    float attack,
    float sustain,
    float decay,
    float punch,
    float[] arpeggio,
    float arpeggioStep)
{
    public float duration => attack + sustain + decay;
}

/// A melodic voice's sound: a tone under an attack / decay / sustain-level / release envelope.
public sealed record Instrument(Tone tone, float attack, float decay, float sustainLevel, float release);

/// A note of a melodic voice: starts at a step, is held for a number of steps.
public readonly record struct NoteEvent(int step, int steps, float freq);

/// A drum hit of a kit voice.
public readonly record struct HitEvent(int step, EffectLayer hit);

/// One line of a pattern: either an instrument playing notes or a kit playing hits. A voice
/// shorter than the pattern repeats to fill it.
public sealed record Voice(Instrument? instrument, NoteEvent[] notes, HitEvent[] hits, int steps);

public abstract record SoundDescription(string name, float volume);

public sealed record EffectDescription(string name, float volume, EffectLayer[] layers)
    : SoundDescription(name, volume);

public sealed record MusicDescription(string name, float volume, float tempo, int stepsPerBeat, int loopSteps, Voice[] voices)
    : SoundDescription(name, volume)
{
    public double stepSeconds => 60.0 / (tempo * stepsPerBeat);
    public double loopSeconds => loopSteps * stepSeconds;
}
