namespace Gancho.Platform.Audio;

/// A synthesized sound: 16-bit mono samples.
public sealed class AudioClip
{
    internal readonly short[] data;

    public AudioClip(string name, short[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        data = samples;
        this.sampleRate = sampleRate;
    }

    public string name { get; }
    public int sampleRate { get; }
    public ReadOnlySpan<short> samples => data;
    /// Seconds at pitch 1.
    public float length => (float)data.Length / sampleRate;

    public override string ToString() => $"{name} ({length:0.###} s)";
}
