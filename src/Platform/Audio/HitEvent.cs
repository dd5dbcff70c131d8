namespace Gancho.Platform.Audio;

/// A drum hit of a kit voice.
public readonly record struct HitEvent(int step, EffectLayer hit);
