using Gancho.Platform.Audio;

namespace Gancho.Game;

/// One entry of the sound table. `music` puts its channel under the music switch; every other
/// entry follows the effects switch.
public sealed class Sound
{
    public string name = "";
    public bool music;
    public AudioClip? clip;
    public float volume;
    public float pitch;
    public bool loop;
    public AudioSource? source;
}
