/*
 * Names the wave shapes a tone's oscillator can be given.
 */
namespace Gancho.Platform.Audio;

public enum Waveform { Square, Triangle, Saw, Sine, Noise }
