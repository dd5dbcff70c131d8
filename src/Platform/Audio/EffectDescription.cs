/*
 * Adds an array of effect layers to a named, volumed sound.
 */
namespace Gancho.Platform.Audio;

public sealed record EffectDescription(string name, float volume, EffectLayer[] layers)
    : SoundDescription(name, volume);
