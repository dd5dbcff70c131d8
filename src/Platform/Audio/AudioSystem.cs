using Gancho.Platform.Scenes;

namespace Gancho.Platform.Audio;

/// A run's sound: its device (silent until the executable opens a sound card) and its channels,
/// advanced in phase 8 by real time, so pausing the game does not pause sound.
public sealed class AudioSystem : RunSystem
{
    AudioDevice current = new SilentAudioDevice();

    public AudioDevice device
    {
        get => current;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == current) return;
            current.Dispose();
            current = value;
        }
    }

    protected internal override void Audio(float unscaledDelta) => current.Update(unscaledDelta);

    protected internal override void Shutdown() => current.Dispose();
}
