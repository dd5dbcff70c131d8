namespace Gancho.Platform.Audio;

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
