/*
 * Common base of effects and songs; rendering and bounds switch on the derived type.
 */
namespace Gancho.Platform.Audio;

public abstract record SoundDescription(string name, float volume);
