namespace Gancho.Platform.Audio;

/// Where a loop feed writes: a stream of two halves that the sound card plays in turn. A half
/// that has played asks for the next chunk, always of exactly `chunkFrames` frames (a shorter
/// one would be padded with silence).
internal interface IStreamSink
{
    int chunkFrames { get; }
    bool wantsChunk { get; }
    void Write(ReadOnlySpan<short> chunk);
}

/// A looping clip written chunk by chunk into a sink, going round the loop point without a gap.
internal sealed class LoopFeed
{
    readonly short[] samples;
    readonly short[] chunk;
    readonly IStreamSink sink;
    int position;

    public LoopFeed(short[] samples, IStreamSink sink)
    {
        this.samples = samples;
        this.sink = sink;
        chunk = new short[sink.chunkFrames];
    }

    /// Whether the feeder keeps this stream filled; changed only under the feeder's gate.
    public bool running { get; set; }

    /// Goes back to a sample of the loop: its start, or where a late song picks up.
    public void Rewind(int to = 0) => position = samples.Length == 0 ? 0 : Math.Clamp(to, 0, int.MaxValue) % samples.Length;

    /// Refills every half that has played. A stream has two, so a sink that keeps asking (one
    /// that refused a write) cannot hold the feeder here.
    public void Pump()
    {
        for (int half = 0; half < 2 && sink.wantsChunk; half++)
        {
            Fill();
            sink.Write(chunk);
        }
    }

    void Fill()
    {
        if (samples.Length == 0)
        {
            Array.Clear(chunk);
            return;
        }
        int filled = 0;
        while (filled < chunk.Length)
        {
            int n = Math.Min(chunk.Length - filled, samples.Length - position);
            samples.AsSpan(position, n).CopyTo(chunk.AsSpan(filled));
            filled += n;
            position = (position + n) % samples.Length;
        }
    }
}
