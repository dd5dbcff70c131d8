namespace Gancho.Platform.Audio;

/// How much sound one description may ask for. Every clip is synthesized at start-up, so an
/// absurd file fails at once, naming itself and the bound it passed, instead of stalling the start.
public static class SoundBounds
{
    public const int MaxLayers = 16;
    public const int MaxVoices = 16;
    /// Seconds of oscillator output a description may cost in all: every layer, note (with its
    /// release) and drum hit, however they overlap. The shipped songs cost under 80.
    public const double MaxRenderedSeconds = 480;
    public const long MaxFileBytes = 1 << 20;

    /// The first bound the description passes, with the field that passes it; null within all.
    public static (string field, string problem)? Exceeded(SoundDescription description)
    {
        switch (description)
        {
            case EffectDescription e when e.layers.Length > MaxLayers:
                return ("layers", $"{e.layers.Length} layers, more than the {MaxLayers} an effect may have");
            case MusicDescription m when m.voices.Length > MaxVoices:
                return ("voices", $"{m.voices.Length} voices, more than the {MaxVoices} a song may have");
        }
        double rendered = RenderedSeconds(description);
        return rendered > MaxRenderedSeconds
            ? ("", $"makes {rendered:0.#} s of sound in all (every layer, note and hit counted), more than the {MaxRenderedSeconds} s a sound may take")
            : null;
    }

    public static double RenderedSeconds(SoundDescription description) => description switch
    {
        EffectDescription e => e.layers.Sum(l => (double)l.duration),
        MusicDescription m => m.voices.Sum(v =>
            v.notes.Sum(n => n.steps * m.stepSeconds + v.instrument!.release) + v.hits.Sum(h => (double)h.hit.duration)),
        _ => 0,
    };
}
