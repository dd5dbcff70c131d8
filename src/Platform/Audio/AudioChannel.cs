namespace Gancho.Platform.Audio;

/// One playback channel (what the game calls an audio source). Its whole state lives here and
/// is advanced by AudioDevice.Update, so it is the same whether a sound card plays it or not;
/// a hardware device only mirrors it.
public sealed class AudioChannel
{
    float vol = 1;
    float pit = 1;
    double position;

    internal AudioChannel() { }

    public AudioClip? clip { get; set; }

    /// 0..1.
    public float volume
    {
        get => vol;
        set => vol = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    /// Playback speed factor: 2 plays an octave higher in half the time. Kept within 1/64..64.
    public float pitch
    {
        get => pit;
        set => pit = float.IsNaN(value) ? 1 : Math.Clamp(value, 1f / 64, 64);
    }

    public bool loop { get; set; }

    /// Plays silently: the channel keeps running and counts as playing.
    public bool mute { get; set; }

    public bool isPlaying { get; private set; }

    /// Playback position in the clip, in seconds of the clip (it runs pitch times faster than
    /// real time); 0 when stopped; wraps round while looping.
    public float time => (float)position;

    /// Bumped by every Play, so a mirror sees a restart even if the clip already ended again.
    internal int playCount { get; private set; }

    /// True after Stop() until the next Play(): the mirror silences what it started. A clip that
    /// ran out by itself leaves it false, and the sound card lets its sound finish.
    internal bool stoppedByCall { get; private set; }

    /// Starts the clip from the beginning, also when it is already playing. No clip: nothing.
    public void Play()
    {
        if (clip is null) return;
        isPlaying = true;
        stoppedByCall = false;
        position = 0;
        playCount++;
    }

    public void Stop()
    {
        stoppedByCall = true;
        isPlaying = false;
        position = 0;
    }

    internal void Advance(float unscaledDelta)
    {
        if (!isPlaying) return;
        double length = clip?.length ?? 0;
        if (length <= 0)
        {
            End();
            return;
        }
        position += unscaledDelta * (double)pit;
        if (position < length) return;
        if (loop) position %= length;
        else End();
    }

    void End()
    {
        isPlaying = false;
        position = 0;
    }
}
