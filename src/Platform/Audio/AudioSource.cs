using Gancho.Platform.Scenes;

namespace Gancho.Platform.Audio;

/// A playback channel on a scene object, made on the run's audio device when the object comes
/// to life and released when it is destroyed.
public sealed class AudioSource : Behaviour
{
    AudioChannel? made;

    public AudioChannel channel => made ??= AudioDevice.current.CreateChannel();

    public AudioClip? clip { get => channel.clip; set => channel.clip = value; }
    public float volume { get => channel.volume; set => channel.volume = value; }
    public float pitch { get => channel.pitch; set => channel.pitch = value; }
    public bool loop { get => channel.loop; set => channel.loop = value; }
    public bool mute { get => channel.mute; set => channel.mute = value; }
    public bool isPlaying => channel.isPlaying;

    public void Play() => channel.Play();
    public void Stop() => channel.Stop();

    protected override void Destroyed()
    {
        if (made is not null) AudioDevice.current.Release(made);
    }
}
