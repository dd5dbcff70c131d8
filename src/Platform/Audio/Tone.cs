namespace Gancho.Platform.Audio;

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
