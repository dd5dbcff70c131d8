using Raylib_cs;

namespace Gancho.Platform.Audio;

/// Plays the channels through raylib. Each frame it makes the sound card follow the channel
/// state: a new Play restarts the sound, a Stop silences it, volume, mute and pitch are copied.
/// A one-shot clip is a raylib Sound; a looping clip (the music) is an audio stream that the
/// feeder's thread keeps filled, going round the loop without a gap whatever the frames do.
internal sealed unsafe class RaylibAudioDevice : AudioDevice
{
    /// Frames in each half of a music stream: about 0.19 s at 44.1 kHz, so even a feeder held
    /// up by a garbage collection has time to spare, and larger than any device period.
    const int StreamChunkFrames = 8192;

    sealed class Mirrored
    {
        public Playback? playback;
        public int seenPlays;
        /// A play asked for while its song was still being made.
        public bool waited;
    }

    readonly Dictionary<AudioChannel, Mirrored> mirrors = new();
    AudioFeeder? feeder;

    AudioFeeder Feeder() => feeder ??= new AudioFeeder();

    public override bool isHardware => true;

    protected override void Mirror(AudioChannel channel)
    {
        if (!mirrors.TryGetValue(channel, out var m)) mirrors[channel] = m = new Mirrored();
        // A song still being made starts when it is ready, where the channel has got to by then.
        if (channel.clip is { isReady: false } && !channel.stoppedByCall)
        {
            if (m.playback is { } playing && playing.clip != channel.clip)
            {
                playing.Dispose();
                m.playback = null;
            }
            m.waited |= channel.playCount != m.seenPlays;
            return;
        }
        bool restart = channel.playCount != m.seenPlays;
        // A one-shot that ended while it waited is not played late.
        if (m.waited && !channel.isPlaying) restart = false;
        float from = m.waited ? channel.time : 0;
        m.waited = false;
        m.seenPlays = channel.playCount;
        if (m.playback is { } old && (old.clip != channel.clip || old.loop != channel.loop))
        {
            restart |= channel.isPlaying;
            old.Dispose();
            m.playback = null;
        }
        if (channel.stoppedByCall)
        {
            m.playback?.Stop();
            return;
        }
        if (channel.clip is null) return;
        if (feeder?.TakeFailure() is { } failure) Gancho.Platform.Storage.Log.Warning(failure);
        if (restart)
        {
            m.playback ??= new Playback(channel.clip, channel.loop, channel.loop ? Feeder() : null);
            m.playback.Start(from);
        }
        m.playback?.Follow(channel.mute ? 0 : channel.volume, channel.pitch);
    }

    protected override void Released(AudioChannel channel)
    {
        if (mirrors.Remove(channel, out var m)) m.playback?.Dispose();
    }

    public override void Dispose()
    {
        foreach (var m in mirrors.Values) m.playback?.Dispose();
        mirrors.Clear();
        feeder?.Dispose();
        feeder = null;
        base.Dispose();
        Raylib.CloseAudioDevice();
    }

    /// One clip loaded into raylib for one channel.
    sealed class Playback : IDisposable
    {
        public readonly AudioClip clip;
        public readonly bool loop;
        readonly bool valid;
        readonly AudioFeeder? feeder;
        readonly LoopFeed? feed;
        Sound sound;
        AudioStream stream;
        bool started;
        float volume = -1, pitch = -1;

        public Playback(AudioClip clip, bool loop, AudioFeeder? feeder)
        {
            this.clip = clip;
            this.loop = loop;
            if (loop && feeder is not null)
            {
                this.feeder = feeder;
                Raylib.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
                stream = Raylib.LoadAudioStream((uint)clip.sampleRate, 16, 1);
                Raylib.SetAudioStreamBufferSizeDefault(0);
                valid = Raylib.IsAudioStreamValid(stream);
                if (valid)
                {
                    feed = new LoopFeed(clip.data, new StreamSink(stream, StreamChunkFrames));
                    feeder.Add(feed);
                }
            }
            else
            {
                fixed (short* data = clip.data)
                {
                    var wave = new Wave
                    {
                        SampleCount = (uint)clip.data.Length, // frames; mono, so the same
                        SampleRate = (uint)clip.sampleRate,
                        SampleSize = 16,
                        Channels = 1,
                        Data = data,
                    };
                    sound = Raylib.LoadSoundFromWave(wave); // copies the samples
                }
                valid = Raylib.IsSoundValid(sound);
            }
            if (!valid) Gancho.Platform.Storage.Log.Warning($"Audio: raylib could not load clip {clip.name}; it stays silent");
        }

        public void Start(float from)
        {
            if (!valid) return;
            if (feed is not null)
            {
                lock (feeder!.gate)
                {
                    // A stopped stream has both halves free: fill them from the top before it plays.
                    Raylib.StopAudioStream(stream);
                    feed.Rewind((int)(from * clip.sampleRate));
                    feed.Pump();
                    Raylib.PlayAudioStream(stream);
                    feed.running = true;
                }
            }
            else Raylib.PlaySound(sound); // restarts a playing sound
            started = true;
        }

        public void Stop()
        {
            if (!started) return;
            if (feed is not null)
            {
                lock (feeder!.gate)
                {
                    feed.running = false;
                    Raylib.StopAudioStream(stream);
                }
            }
            else Raylib.StopSound(sound);
            started = false;
        }

        public void Follow(float newVolume, float newPitch)
        {
            if (!started) return;
            if (newVolume != volume)
            {
                volume = newVolume;
                if (feed is not null) lock (feeder!.gate) Raylib.SetAudioStreamVolume(stream, volume);
                else Raylib.SetSoundVolume(sound, volume);
            }
            if (newPitch != pitch)
            {
                pitch = newPitch;
                if (feed is not null) lock (feeder!.gate) Raylib.SetAudioStreamPitch(stream, pitch);
                else Raylib.SetSoundPitch(sound, pitch);
            }
        }

        public void Dispose()
        {
            Stop();
            if (feed is not null)
            {
                feeder!.Remove(feed);
                lock (feeder.gate) Raylib.UnloadAudioStream(stream);
            }
            else if (valid) Raylib.UnloadSound(sound);
        }
    }

    /// A raylib audio stream as the feeder sees it.
    sealed class StreamSink : IStreamSink
    {
        readonly AudioStream stream;

        public StreamSink(AudioStream stream, int chunkFrames)
        {
            this.stream = stream;
            this.chunkFrames = chunkFrames;
        }

        public int chunkFrames { get; }

        public bool wantsChunk => Raylib.IsAudioStreamProcessed(stream);

        public void Write(ReadOnlySpan<short> chunk)
        {
            fixed (short* data = chunk) Raylib.UpdateAudioStream(stream, data, chunk.Length);
        }
    }
}
