/*
 * Checks the playback clock and state of an AudioChannel without any sound hardware. Each test
 * gets its own device, makes a channel through the Channel helper, and moves time only by calling
 * device.Update with a number of seconds. No real time passes, so the expected positions can be
 * worked out by hand.
 */
using Gancho.Platform.Audio;
using Xunit;

namespace Gancho.Tests.Audio;

/// The channel state machine, as the silent device runs it (the raylib device runs the same
/// state and only mirrors it).
[Collection("platform: AudioChannelTests")]
public class AudioChannelTests
{
    readonly AudioDevice device = AudioDevice.Open(allowHardware: false);
    /// <summary>
    /// As many samples as the sample rate last exactly 1 s, so times in these tests are also
    /// fractions of the clip. The clip is shared by the tests, which only read it.
    /// </summary>
    static readonly AudioClip OneSecond = new("one", new short[SoundSynth.SampleRate], SoundSynth.SampleRate);

    AudioChannel Channel(bool loop = false, float pitch = 1)
    {
        var c = device.CreateChannel();
        c.clip = OneSecond;
        c.loop = loop;
        c.pitch = pitch;
        return c;
    }

    [Fact]
    public void The_silent_device_is_what_opens_without_hardware()
    {
        Assert.IsType<SilentAudioDevice>(device);
        Assert.False(device.isHardware);
    }

    [Fact]
    public void Play_runs_the_clock_and_Stop_rewinds_it()
    {
        var c = Channel();
        Assert.False(c.isPlaying);
        device.Update(0.25f);
        Assert.Equal(0, c.time); // a stopped channel does not run

        c.Play();
        Assert.True(c.isPlaying);
        Assert.Equal(0, c.time);
        device.Update(0.25f);
        device.Update(0.25f);
        Assert.Equal(0.5f, c.time, 1e-4f);

        c.Stop();
        Assert.False(c.isPlaying);
        Assert.Equal(0, c.time);
        device.Update(0.25f);
        Assert.Equal(0, c.time);
    }

    [Theory]
    [InlineData(1.0f, 0.75f, 1.0f)]
    [InlineData(2.0f, 0.25f, 0.5f)]  // an octave up plays in half the time
    [InlineData(0.5f, 1.75f, 2.0f)]
    public void A_one_shot_clip_ends_by_itself_after_its_length_over_pitch(float pitch, float stillPlaying, float ended)
    {
        // The channel's time counts seconds of the clip, not of the device: at pitch 2, 0.25 s of
        // updates reaches 0.5, and 0.5 s reaches the clip's full second. Ending by itself rewinds
        // the channel just as Stop does.
        var c = Channel(pitch: pitch);
        c.Play();
        device.Update(stillPlaying);
        Assert.True(c.isPlaying);
        Assert.Equal(stillPlaying * pitch, c.time, 1e-4f);
        device.Update(ended - stillPlaying);
        Assert.False(c.isPlaying);
        Assert.Equal(0, c.time);
    }

    [Fact]
    public void A_looping_clip_wraps_round_until_stopped()
    {
        var c = Channel(loop: true);
        c.Play();
        // Ten steps of 0.25 and one of 0.125 make 2.625 s: two full rounds and 0.625 into the
        // third.
        for (int i = 0; i < 10; i++) device.Update(0.25f);
        device.Update(0.125f);
        Assert.True(c.isPlaying);
        Assert.Equal(0.625f, c.time, 1e-4f);
        c.Stop();
        Assert.False(c.isPlaying);
    }

    [Fact]
    public void Play_on_a_playing_channel_restarts_it()
    {
        var c = Channel();
        c.Play();
        device.Update(0.75f);
        c.Play();
        Assert.True(c.isPlaying);
        Assert.Equal(0, c.time);
        device.Update(0.75f); // the full second starts again: 0.75 + 0.75 would have ended it
        Assert.True(c.isPlaying);
        Assert.Equal(0.75f, c.time, 1e-4f);
    }

    [Fact]
    public void A_muted_channel_keeps_playing_silently()
    {
        // Muting must not hold the clock back. The last update takes it to 1.25 s, past the end,
        // so the one-shot finishes on schedule.
        var c = Channel();
        c.mute = true;
        c.Play();
        device.Update(0.5f);
        Assert.True(c.isPlaying);
        Assert.Equal(0.5f, c.time, 1e-4f);
        c.mute = false;
        device.Update(0.25f);
        Assert.Equal(0.75f, c.time, 1e-4f);
        device.Update(0.5f);
        Assert.False(c.isPlaying);
    }

    [Fact]
    public void A_channel_without_a_clip_does_not_play()
    {
        // Without a clip there is no length to run to; Play is ignored and does not throw.
        var c = device.CreateChannel();
        c.Play();
        Assert.False(c.isPlaying);
    }

    [Fact]
    public void Volume_and_pitch_stay_in_range()
    {
        // Values out of range are clamped, not refused with an exception.
        var c = Channel();
        c.volume = 1.5f;
        Assert.Equal(1, c.volume);
        c.volume = -1;
        Assert.Equal(0, c.volume);
        c.pitch = 0; // a stopped clock would never end a one-shot
        Assert.True(c.pitch > 0);
    }

    [Fact]
    public void A_released_channel_stops_and_leaves_the_device()
    {
        var c = Channel();
        c.Play();
        // Release has to stop the channel itself, as the caller still holds a reference to it.
        device.Release(c);
        Assert.False(c.isPlaying);
        Assert.DoesNotContain(c, device.channels);
    }
}
