using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Raylib_cs;

namespace Gancho.Platform.Audio;

/// Owns the playback channels and advances them once a frame. The silent device does only
/// that; the raylib device also makes the sound card follow each channel.
public abstract class AudioDevice : IDisposable
{
    readonly List<AudioChannel> list = new();

    /// True when a sound card plays the channels.
    public abstract bool isHardware { get; }

    public IReadOnlyList<AudioChannel> channels => list;

    /// The current run's device; silent until the executable opens a sound card. Setting it
    /// hands the new device to the run, which ends the old one.
    public static AudioDevice current
    {
        get => Runtime.current.Get<AudioSystem>().device;
        set => Runtime.current.Get<AudioSystem>().device = value;
    }

    public AudioChannel CreateChannel()
    {
        var channel = new AudioChannel();
        list.Add(channel);
        return channel;
    }

    /// Stops the channel and forgets it.
    public void Release(AudioChannel channel)
    {
        channel.Stop();
        if (list.Remove(channel)) Released(channel);
    }

    /// Called once per frame by the host with the frame's real (unscaled) seconds: pausing the
    /// game does not pause sound.
    public void Update(float unscaledDelta)
    {
        if (!(unscaledDelta > 0)) unscaledDelta = 0;
        foreach (var channel in list)
        {
            channel.Advance(unscaledDelta);
            Mirror(channel);
        }
    }

    protected virtual void Mirror(AudioChannel channel) { }

    protected virtual void Released(AudioChannel channel) { }

    public virtual void Dispose()
    {
        foreach (var channel in list) channel.Stop();
        list.Clear();
        GC.SuppressFinalize(this);
    }

    /// The raylib device when hardware is allowed and a sound card opens, else the silent one.
    public static AudioDevice Open(bool allowHardware)
    {
        if (!allowHardware)
        {
            Log.Info("Audio: sound card not requested; using the silent device");
            return new SilentAudioDevice();
        }
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                Log.Info("Audio: sound card opened");
                return new RaylibAudioDevice();
            }
            Log.Info("Audio: no sound card opened; using the silent device");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info($"Audio: raylib audio unavailable ({e.Message}); using the silent device");
        }
        return new SilentAudioDevice();
    }
}
