using Gancho.Platform.Audio;

namespace Gancho.Game;

/// One entry of the sound table.
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;
    public float volume;
    public float pitch;
    public bool loop;
    public AudioSource? source;
}
