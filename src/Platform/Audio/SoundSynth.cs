namespace Gancho.Platform.Audio;

/// Turns sound descriptions into 16-bit mono samples. Deterministic: noise comes from a
/// generator seeded by each tone, so the same description always gives the same samples.
public static class SoundSynth
{
    public const int SampleRate = 44100;

    // A short fade-in on every layer and note so a wave that starts at full swing does not click.
    const int DeclickSamples = SampleRate / 500;

    /// The clip at once, its samples made on another thread: a song takes a tenth of a second or
    /// more, and the first menu frame must not wait for the sounds of the levels. Their length is
    /// known from the description, so a silent device never waits at all.
    public static AudioClip Render(SoundDescription description) => description switch
    {
        EffectDescription e => new AudioClip(e.name, EffectSamples(e), SampleRate, () => ToPcm(Effect(e), e.volume)),
        MusicDescription m => new AudioClip(m.name, MusicSamples(m), SampleRate, () => ToPcm(Music(m), m.volume)),
        _ => throw new ArgumentException($"unknown description {description.GetType().Name}"),
    };

    static int EffectSamples(EffectDescription e) => e.layers.Max(l => Samples(l.delay) + Samples(l.duration));

    static int MusicSamples(MusicDescription m) => Math.Max(1, (int)Math.Round(m.loopSeconds * SampleRate));

    static float[] Effect(EffectDescription e)
    {
        var mix = new float[EffectSamples(e)];
        foreach (var layer in e.layers)
            Layer(layer, mix, Samples(layer.delay));
        return mix;
    }

    /// A looping pattern: sounds that ring past the end of the loop wrap round to its start,
    /// so the loop joins without a cut.
    static float[] Music(MusicDescription m)
    {
        var mix = new float[MusicSamples(m)];
        foreach (var voice in m.voices)
        {
            foreach (var note in voice.notes)
            {
                int start = StepSample(m, note.step);
                int gate = StepSample(m, note.step + note.steps) - start;
                Note(voice.instrument!, note.freq, gate, mix, start);
            }
            foreach (var hit in voice.hits)
                Layer(hit.hit, mix, StepSample(m, hit.step));
        }
        return mix;
    }

    static int StepSample(MusicDescription m, int step) => (int)Math.Round(step * m.stepSeconds * SampleRate);

    static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    static void Layer(EffectLayer l, float[] mix, int start)
    {
        int n = Samples(l.duration);
        if (n == 0) return;
        var osc = new Oscillator(l.tone);
        double freq = l.freq;
        double slide = Math.Pow(l.freqEnd / (double)l.freq, 1.0 / n);
        var arpeggio = l.arpeggio.Select(a => Math.Pow(2, a / 12.0)).ToArray();
        int arpeggioSamples = Math.Max(1, Samples(l.arpeggioStep));
        float attack = l.attack * SampleRate, sustainEnd = (l.attack + l.sustain) * SampleRate;
        float sustain = l.sustain * SampleRate, decay = l.decay * SampleRate;
        float volume = l.tone.volume;
        for (int i = 0; i < n; i++)
        {
            float env;
            if (i < attack) env = i / attack;
            else if (i < sustainEnd) env = 1 + l.punch * (1 - (i - attack) / sustain);
            else env = decay > 0 ? Math.Max(0, 1 - (i - sustainEnd) / decay) : 0;
            if (i < DeclickSamples) env *= (float)i / DeclickSamples;

            double f = freq;
            if (arpeggio.Length > 0) f *= arpeggio[i / arpeggioSamples % arpeggio.Length];
            float progress = (float)i / n;
            float duty = l.tone.duty + (l.tone.dutyEnd - l.tone.duty) * progress;
            Add(mix, start + i, osc.Next(f, duty, i) * env * volume);
            freq *= slide;
        }
    }

    static void Note(Instrument ins, float freq, int gate, float[] mix, int start)
    {
        int release = Samples(ins.release);
        float attack = ins.attack * SampleRate, decay = ins.decay * SampleRate, level = ins.sustainLevel;
        float Envelope(int i)
        {
            if (i < attack) return i / attack;
            if (i < attack + decay) return 1 - (1 - level) * (i - attack) / decay;
            return level;
        }
        float atGate = Envelope(gate);
        var osc = new Oscillator(ins.tone);
        float volume = ins.tone.volume;
        int n = gate + release;
        for (int i = 0; i < n; i++)
        {
            float env = i < gate ? Envelope(i) : atGate * (1 - (float)(i - gate) / release);
            if (i < DeclickSamples) env *= (float)i / DeclickSamples;
            Add(mix, start + i, osc.Next(freq, ins.tone.duty, i) * env * volume);
        }
    }

    static void Add(float[] mix, int index, float value) => mix[index % mix.Length] += value;

    static short[] ToPcm(float[] mix, float volume)
    {
        var pcm = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(mix[i] * volume, -1f, 1f) * short.MaxValue);
        return pcm;
    }

    struct Oscillator
    {
        readonly Tone tone;
        readonly float lowpassK, highpassK;
        double phase;
        uint state;
        float noise, low, high;

        public Oscillator(Tone tone)
        {
            this.tone = tone;
            state = tone.seed == 0 ? 1u : tone.seed;
            lowpassK = tone.lowpass > 0 ? 1 - MathF.Exp(-2 * MathF.PI * tone.lowpass / SampleRate) : 0;
            highpassK = tone.highpass > 0 ? 1 - MathF.Exp(-2 * MathF.PI * tone.highpass / SampleRate) : 0;
            noise = NextNoise();
        }

        // xorshift32: tiny, fast and the same on every machine.
        float NextNoise()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2 - 1;
        }

        /// The next sample at <paramref name="freq"/> Hz; <paramref name="i"/> is the sample's
        /// index from the start, for the vibrato.
        public float Next(double freq, float duty, int i)
        {
            if (tone.vibrato > 0)
                freq *= Math.Pow(2, tone.vibrato / 12.0 * Math.Sin(2 * Math.PI * tone.vibratoRate * i / SampleRate));
            phase += freq / SampleRate;
            if (phase >= 1)
            {
                phase -= Math.Floor(phase);
                if (tone.wave == Waveform.Noise) noise = NextNoise();
            }
            float p = (float)phase;
            float s = tone.wave switch
            {
                // Pulse without a DC offset, peak 1: a thin pulse would otherwise sit off-centre.
                Waveform.Square => (p < duty ? 1 - duty : -duty) / MathF.Max(duty, 1 - duty),
                Waveform.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
                Waveform.Saw => 2 * p - 1,
                Waveform.Sine => MathF.Sin(2 * MathF.PI * p),
                _ => noise,
            };
            if (lowpassK > 0) s = low += lowpassK * (s - low);
            if (highpassK > 0)
            {
                high += highpassK * (s - high);
                s -= high;
            }
            return s;
        }
    }
}
