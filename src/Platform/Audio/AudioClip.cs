using Gancho.Platform.Storage;

namespace Gancho.Platform.Audio;

/// A synthesized sound: 16-bit mono samples. A song's samples may still be in the making on
/// another thread: its length is known at once, and reading the samples waits for them.
public sealed class AudioClip
{
    short[]? ready;
    readonly Task<short[]>? making;
    readonly int count;

    public AudioClip(string name, short[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        ready = samples;
        count = samples.Length;
        this.sampleRate = sampleRate;
    }

    /// A clip of <paramref name="sampleCount"/> samples that <paramref name="make"/> makes in the
    /// background; a failure there is logged and leaves the clip silent.
    internal AudioClip(string name, int sampleCount, int sampleRate, Func<short[]> make)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        count = sampleCount;
        this.sampleRate = sampleRate;
        making = Task.Run(() =>
        {
            try
            {
                var samples = make();
                if (samples.Length == sampleCount) return samples;
                Log.Error($"Audio: {name} was made with {samples.Length} samples, not {sampleCount}; it stays silent");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"Audio: {name} could not be synthesized ({e.Message}); it stays silent");
            }
            return new short[sampleCount];
        });
    }

    internal short[] data => ready ??= making!.GetAwaiter().GetResult();

    /// False while the samples are still being made.
    public bool isReady => ready is not null || making!.IsCompleted;

    public string name { get; }
    public int sampleRate { get; }
    public ReadOnlySpan<short> samples => data;
    public int sampleCount => count;
    /// Seconds at pitch 1.
    public float length => (float)count / sampleRate;

    public override string ToString() => $"{name} ({length:0.###} s)";
}
