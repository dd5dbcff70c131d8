/*
 * Checks the sound synthesiser from end to end: small JSON sounds are written inline, parsed by
 * SoundLibrary and rendered by SoundSynth to 16-bit samples. No reference recording is compared;
 * the tests measure the samples themselves, by their count for duration, their peaks for loudness
 * and their sign changes for pitch. Note names are the exception, since they go straight to the
 * parser's lookup without rendering.
 */
using Gancho.Platform.Audio;
using Xunit;

namespace Gancho.Tests.Audio;

[Collection("platform: SoundSynthTests")]
public class SoundSynthTests
{
    static AudioClip Render(string json) => SoundSynth.Render(SoundLibrary.Parse("test.json", "test", json));

    static string Music(float tempo, int stepsPerBeat, params string[] voices) =>
        $$"""{ "type": "music", "tempo": {{tempo}}, "stepsPerBeat": {{stepsPerBeat}}, "voices": [ {{string.Join(", ", voices)}} ] }""";

    static string Melody(string notes, float release = 0.05f) =>
        $$"""{ "instrument": { "wave": "square", "release": {{release}} }, "notes": "{{notes}}" }""";

    const string Drums = """{ "kit": { "k": { "wave": "noise", "freq": 8000, "sustain": 0, "decay": 0.05 } }, "notes": "k ." }""";

    /// <summary>
    /// Expected seconds are steps * 60 / (tempo * stepsPerBeat), with the longest voice giving the
    /// steps: 12 steps at 90 bpm and 4 a beat make 12 * 60 / 360 = 2.0.
    /// </summary>
    public static TheoryData<string, double> Loops => new()
    {
        { Music(120, 2, Melody("C4 - - - E4 - - -")), 2.0 },          // 8 eighths at 120 bpm
        { Music(90, 4, Melody("C4 . . . | E4 . . . | G4 . . .")), 2.0 }, // bars take no step
        { Music(150, 1, Melody("A3 - B3 -")), 1.6 },
        { Music(120, 4, Melody("C4 - - - - - - - - - - - - - - -"), Drums), 2.0 }, // the kit repeats
        { Music(100, 2, Drums), 0.6 },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_pattern_loops_after_its_steps_at_its_tempo(string json, double seconds)
    {
        var clip = Render(json);
        Assert.Equal(SoundSynth.SampleRate, clip.sampleRate);
        Assert.Equal((int)Math.Round(seconds * SoundSynth.SampleRate), clip.samples.Length);
    }

    [Fact]
    public void A_note_ringing_past_the_end_of_the_loop_wraps_to_its_start()
    {
        // The note starts on the last step; its release runs over the loop's end into the rests.
        var clip = Render(Music(120, 4, Melody(". . . C4", release: 0.3f)));
        // A step lasts 0.125 s here, so this first 0.1 s lies inside the opening rest and only the
        // wrapped release can sound in it.
        var start = clip.samples[..(SoundSynth.SampleRate / 10)];
        // Widened to int because Math.Abs throws on the lowest short, -32768.
        Assert.Contains(start.ToArray(), s => Math.Abs((int)s) > 1000);
    }

    [Fact]
    public void A_short_voice_repeats_under_a_long_one()
    {
        // The melody is all rests: it adds no sound and only stretches the loop to eight steps.
        var clip = Render(Music(120, 4, Melody(". . . . . . . ."), Drums)); // the kit hits on steps 0, 2, 4, 6
        int step = clip.samples.Length / 8;
        for (int i = 0; i < 8; i++)
        {
            bool loud = clip.samples.Slice(i * step, step / 2).ToArray().Any(s => Math.Abs((int)s) > 1000);
            Assert.Equal(i % 2 == 0, loud);
        }
    }

    [Fact]
    public void An_effect_lasts_as_long_as_its_longest_layer()
    {
        var clip = Render("""
            { "type": "effect", "layers": [
              { "wave": "sine", "freq": 440, "attack": 0.1, "sustain": 0.2, "decay": 0.3 },
              { "wave": "saw", "freq": 220, "delay": 0.5, "sustain": 0.1, "decay": 0.15 } ] }
            """);
        // The second layer ends last: 0.5 delay + 0.1 + 0.15 = 0.75 s, against 0.1 + 0.2 + 0.3 =
        // 0.6 s for the first.
        Assert.Equal(0.75f * SoundSynth.SampleRate, clip.samples.Length);
    }

    [Fact]
    public void A_slide_goes_from_freq_to_freqEnd()
    {
        var clip = Render("""{ "type": "effect", "layers": [ { "wave": "sine", "freq": 200, "freqEnd": 800, "sustain": 1, "decay": 0 } ] }""");
        var s = clip.samples;
        // The clip lasts one second, so a tenth with 46 crossings reads as 46 * 10 / 2 = 230 Hz.
        // The ranges leave room for the slide moving within each tenth.
        int tenth = s.Length / 10;
        // Zero crossings per second are twice the frequency.
        Assert.InRange(Crossings(s[..tenth]) * 10 / 2, 180, 260);
        Assert.InRange(Crossings(s[^tenth..]) * 10 / 2, 700, 820);
    }

    /// <summary>
    /// A frequency of 0 marks a name that must be refused.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.63)]
    [InlineData("A#3", 233.08)]
    [InlineData("Bb3", 233.08)]
    [InlineData("C0", 16.35)]
    [InlineData("B8", 7902.13)]
    [InlineData("H4", 0.0)]
    [InlineData("C9", 0.0)]
    [InlineData("c4", 0.0)]
    [InlineData("C#", 0.0)]
    [InlineData("C##4", 0.0)]
    [InlineData("C-1", 0.0)]
    public void Note_names_give_equal_tempered_frequencies(string note, double hz)
    {
        bool ok = SoundLibrary.TryNote(note, out float freq);
        Assert.Equal(hz > 0, ok);
        if (ok) Assert.Equal(hz, freq, 0.01);
    }

    [Fact]
    public void Noise_follows_its_seed_and_nothing_else()
    {
        static string Noise(int seed) =>
            $$"""{ "type": "effect", "layers": [ { "wave": "noise", "freq": 20000, "seed": {{seed}}, "sustain": 0.1 } ] }""";
        var a = Render(Noise(7)).samples.ToArray();
        // A second, separate render must match sample for sample, so state carried over between
        // renders would fail here.
        Assert.Equal(a, Render(Noise(7)).samples.ToArray());
        Assert.NotEqual(a, Render(Noise(8)).samples.ToArray());
    }

    /// <summary>
    /// Zero counts as positive, so a wave landing exactly on zero is still counted once as it
    /// passes.
    /// </summary>
    static int Crossings(ReadOnlySpan<short> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }
}
