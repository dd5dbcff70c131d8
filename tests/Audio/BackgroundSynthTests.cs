/*
 * Checks clips whose samples come from a function run on another thread. The sample count and rate
 * are given up front, so length and looping work while the samples are still being made, and
 * reading samples waits for them. A maker that fails must still leave a clip of the promised
 * length, and rendering one description repeatedly must give equal samples.
 */
using Gancho.Platform.Audio;
using Gancho.Platform.Storage;
using Gancho.Tests.Storage;
using Xunit;

namespace Gancho.Tests.Audio;

/// Sounds are synthesized off the main thread: a clip exists, with its length, before its samples.
public class BackgroundSynthTests
{
    [Fact]
    public void ASongPlaysOnItsChannelBeforeItsSamplesAreMadeAndTheyArriveWhole()
    {
        // The maker blocks on this gate, which holds the clip unready for as long as the test
        // needs.
        using var gate = new ManualResetEventSlim();
        var made = Enumerable.Range(0, 44100).Select(i => (short)(i % 100)).ToArray();
        var clip = new AudioClip("Song", 44100, 44100, () => { gate.Wait(); return made; });
        var device = new SilentAudioDevice();
        var channel = device.CreateChannel();
        channel.clip = clip;
        channel.loop = true;
        // The gate opens in the finally block, so a failed assertion does not leave the maker
        // waiting.
        try
        {
            Assert.False(clip.isReady);
            Assert.Equal(1f, clip.length);
            channel.Play();
            // 0.75 + 0.5 is 1.25 s, a quarter second into the second round.
            device.Update(0.75f);
            device.Update(0.5f);
            Assert.True(channel.isPlaying);
            Assert.Equal(0.25f, channel.time, 4);   // looped round its known length
            Assert.False(clip.isReady);
        }
        finally { gate.Set(); }
        Assert.Equal(made, clip.samples.ToArray());  // reading waits for them
        Assert.True(clip.isReady);
    }

    [Fact]
    public void ASongThatFailsToSynthesizeIsSilentAtItsLengthAndLogged()
    {
        // The errors may be logged from another thread, so the capture must cover them all.
        // Samples are read before the log, because that read waits for the maker to finish.
        using var log = new LogCapture(everyThread: true);
        var broken = new AudioClip("Broken", 100, 44100, () => throw new InvalidOperationException("no notes"));
        // Ten samples where 100 were promised count as a failure: the clip becomes all zeros and
        // does not keep the ten.
        var short_ = new AudioClip("Short", 100, 44100, () => new short[10]);
        Assert.Equal(new short[100], broken.samples.ToArray());
        Assert.Equal(new short[100], short_.samples.ToArray());
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("Broken") && m.Contains("no notes"));
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("Short") && m.Contains("10 samples"));
    }

    [Fact]
    public void SynthesizingInTheBackgroundGivesTheSameSamplesEveryTime()
    {
        var description = SoundLibrary.Parse("song.json", "song", """
            { "type": "music", "tempo": 140, "voices": [
              { "instrument": { "wave": "square", "vibrato": 0.5 }, "notes": "C4 . E4 - G4 ." },
              { "kit": { "k": { "wave": "noise", "freq": 3000, "decay": 0.05 } }, "notes": "k . . k . ." } ] }
            """);
        // All four renders are requested before any samples are read, so they may overlap.
        var clips = Enumerable.Range(0, 4).Select(_ => SoundSynth.Render(description)).ToList();
        Assert.All(clips, c => Assert.Equal(clips[0].sampleCount, c.samples.Length));
        Assert.All(clips, c => Assert.Equal(clips[0].samples.ToArray(), c.samples.ToArray()));
    }
}
