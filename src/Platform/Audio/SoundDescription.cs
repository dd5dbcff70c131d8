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

/// How much sound one description may ask for. Every clip is synthesized at start-up, so an
/// absurd file fails at once, naming itself and the bound it passed, instead of stalling the start.
public static class SoundBounds
{
    public const int MaxLayers = 16;
    public const int MaxVoices = 16;
    /// Seconds of oscillator output a description may cost in all: every layer, note (with its
    /// release) and drum hit, however they overlap. The shipped songs cost under 80.
    public const double MaxRenderedSeconds = 480;
    public const long MaxFileBytes = 1 << 20;

    /// The first bound the description passes, with the field that passes it; null within all.
    public static (string field, string problem)? Exceeded(SoundDescription description)
    {
        switch (description)
        {
            case EffectDescription e when e.layers.Length > MaxLayers:
                return ("layers", $"{e.layers.Length} layers, more than the {MaxLayers} an effect may have");
            case MusicDescription m when m.voices.Length > MaxVoices:
                return ("voices", $"{m.voices.Length} voices, more than the {MaxVoices} a song may have");
        }
        double rendered = RenderedSeconds(description);
        return rendered > MaxRenderedSeconds
            ? ("", $"makes {rendered:0.#} s of sound in all (every layer, note and hit counted), more than the {MaxRenderedSeconds} s a sound may take")
            : null;
    }

    public static double RenderedSeconds(SoundDescription description) => description switch
    {
        EffectDescription e => e.layers.Sum(l => (double)l.duration),
        MusicDescription m => m.voices.Sum(v =>
            v.notes.Sum(n => n.steps * m.stepSeconds + v.instrument!.release) + v.hits.Sum(h => (double)h.hit.duration)),
        _ => 0,
    };
}
