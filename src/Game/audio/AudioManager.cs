using Gancho.Platform.Audio;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// The registry of named sounds: one channel per entry of the sound table. Each entry says
/// whether it is music ("Musica" and "BossSong" stand first, and every song follows the music
/// switch); the rest are effects.
public sealed class AudioManager : Behaviour
{
    public Sound[] sounds = Array.Empty<Sound>();
    public AudioSource[] sources = Array.Empty<AudioSource>();
    public bool mutedMusic;
    public bool mutedSFX;

    static AudioManager? instanceRef;
    public static AudioManager? instance { get => instanceRef.Live(); private set => instanceRef = value; }

    protected override void Created()
    {
        if (instance is null) instance = this;
        else
        {
            // A later manager goes before its first tick and never makes channels.
            SceneObject.Destroy(obj);
            return;
        }
        obj.MarkSurviveLoads();
        foreach (var s in sounds)
        {
            var source = obj.AddComponent<AudioSource>();
            source.clip = s.clip;
            source.volume = s.volume;
            source.pitch = s.pitch;
            source.loop = s.loop;
            s.source = source;
        }
    }

    protected override void FirstTick()
    {
        sources = obj.GetComponents<AudioSource>().ToArray();
        CheckSettings();
        ApplyVolumes();
    }

    public void CheckSettings()
    {
        var store = Settings.store;
        if (store.HasKey(SettingsKeys.MutedMusic) && store.GetInt(SettingsKeys.MutedMusic) == 1) MuteMusic();
        if (store.HasKey(SettingsKeys.MutedSFX) && store.GetInt(SettingsKeys.MutedSFX) == 1) MuteSFX();
    }

    /// Each channel at its table volume times the player's music or effects level, so a playing
    /// song follows the slider at once.
    public static void ApplyVolumes()
    {
        if (instance is not { } m) return;
        float music = PlayerSettings.Volume(music: true) / (float)PlayerSettings.MaxVolume;
        float effects = PlayerSettings.Volume(music: false) / (float)PlayerSettings.MaxVolume;
        foreach (var s in m.sounds)
            if (s.source is { } channel) channel.volume = s.volume * (s.music ? music : effects);
    }

    static Sound? Find(string name)
    {
        var sounds = instance?.sounds;
        if (sounds is null) return null;
        foreach (var s in sounds)
            if (s.name == name) return s;
        Runtime.ReportProblem(instance!.obj.scene.path, instance.obj.path, "sounds", $"no sound \"{name}\" (played from the code)");
        return null;
    }

    public static void Play(string name) => Find(name)?.source?.Play();

    public static void Stop(string name) => Find(name)?.source?.Stop();

    public static bool IsPlaying(string name) => Find(name)?.source?.isPlaying ?? false;

    public static void MuteMusic()
    {
        var m = instance;
        if (m is null) return;
        m.SetMute(music: true, !m.mutedMusic);
        m.mutedMusic = !m.mutedMusic;
    }

    public static void MuteSFX()
    {
        var m = instance;
        if (m is null) return;
        m.SetMute(music: false, !m.mutedSFX);
        m.mutedSFX = !m.mutedSFX;
    }

    void SetMute(bool music, bool mute)
    {
        foreach (var s in sounds)
            if (s.music == music && s.source is { } channel) channel.mute = mute;
    }
}
