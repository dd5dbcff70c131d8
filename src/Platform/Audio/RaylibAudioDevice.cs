using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gancho.Platform.Audio;

/// Plays the channels through raylib. Each frame it makes the sound card follow the channel
/// state: a new Play restarts the sound, a Stop silences it, volume, mute and pitch are copied.
/// A one-shot clip is a raylib Sound; a looping clip is a Music stream over an in-memory WAV,
/// which raylib loops without a gap.
internal sealed unsafe class RaylibAudioDevice : AudioDevice
{
    sealed class Mirrored
    {
        public Playback? playback;
        public int seenPlays;
        /// A play asked for while its song was still being made.
        public bool waited;
    }

    readonly Dictionary<AudioChannel, Mirrored> mirrors = new();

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
        if (restart)
        {
            m.playback ??= new Playback(channel.clip, channel.loop);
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
        base.Dispose();
        Raylib.CloseAudioDevice();
    }

    /// One clip loaded into raylib for one channel.
    sealed class Playback : IDisposable
    {
        public readonly AudioClip clip;
        public readonly bool loop;
        readonly bool valid;
        Sound sound;
        Music music;
        byte* wav;
        bool started;
        float volume = -1, pitch = -1;

        public Playback(AudioClip clip, bool loop)
        {
            this.clip = clip;
            this.loop = loop;
            if (loop)
            {
                int size = WavSize(clip);
                wav = (byte*)NativeMemory.Alloc((nuint)size);
                WriteWav(clip, new Span<byte>(wav, size)); // raylib reads the WAV lazily from this memory, so it lives until Dispose.
                byte* type = stackalloc byte[] { (byte)'.', (byte)'w', (byte)'a', (byte)'v', 0 };
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, wav, size);
                music.Looping = true;
                valid = Raylib.IsMusicValid(music);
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
            if (loop)
            {
                Raylib.StopMusicStream(music); // rewinds
                Raylib.PlayMusicStream(music);
                if (from > 0) Raylib.SeekMusicStream(music, from);
            }
            else Raylib.PlaySound(sound); // restarts a playing sound
            started = true;
        }

        public void Stop()
        {
            if (!started) return;
            if (loop) Raylib.StopMusicStream(music);
            else Raylib.StopSound(sound);
            started = false;
        }

        public void Follow(float newVolume, float newPitch)
        {
            if (!started) return;
            if (newVolume != volume)
            {
                volume = newVolume;
                if (loop) Raylib.SetMusicVolume(music, volume);
                else Raylib.SetSoundVolume(sound, volume);
            }
            if (newPitch != pitch)
            {
                pitch = newPitch;
                if (loop) Raylib.SetMusicPitch(music, pitch);
                else Raylib.SetSoundPitch(sound, pitch);
            }
            if (loop) Raylib.UpdateMusicStream(music);
        }

        public void Dispose()
        {
            Stop();
            if (loop)
            {
                if (valid) Raylib.UnloadMusicStream(music);
                NativeMemory.Free(wav);
                wav = null;
            }
            else if (valid) Raylib.UnloadSound(sound);
        }
    }

    static int WavSize(AudioClip clip) => 44 + clip.data.Length * 2;

    static void WriteWav(AudioClip clip, Span<byte> o)
    {
        int dataBytes = clip.data.Length * 2;
        "RIFF"u8.CopyTo(o);
        BinaryPrimitives.WriteInt32LittleEndian(o[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(o[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(o[16..], 16); // format chunk size
        BinaryPrimitives.WriteInt16LittleEndian(o[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(o[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(o[24..], clip.sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(o[28..], clip.sampleRate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(o[32..], 2); // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(o[34..], 16); // bits per sample
        "data"u8.CopyTo(o[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(o[40..], dataBytes);
        MemoryMarshal.AsBytes(clip.data.AsSpan()).CopyTo(o[44..]);
    }
}
