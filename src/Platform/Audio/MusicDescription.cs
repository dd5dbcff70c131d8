/*
 * Holds a parsed song and derives its timing, which sizes the rendered loop.
 */
namespace Gancho.Platform.Audio;

public sealed record MusicDescription(string name, float volume, float tempo, int stepsPerBeat, int loopSteps, Voice[] voices)
    : SoundDescription(name, volume)
{
    /// <summary>
    /// At tempo 140 with 2 steps per beat, 60 / 280 is about 0.214 s.
    /// </summary>
    public double stepSeconds => 60.0 / (tempo * stepsPerBeat);
    public double loopSeconds => loopSteps * stepSeconds;
}
