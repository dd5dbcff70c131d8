using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The registry of named sounds.
public sealed class AudioManager : Behaviour
{
    static AudioManager? instanceRef;
    public static AudioManager? instance { get => instanceRef.Live(); private set => instanceRef = value; }

    readonly HashSet<string> playing = new();

    protected override void Created()
    {
        if (instance is null) instance = this;
        else { SceneObject.Destroy(obj); return; }
        obj.MarkSurviveLoads();
    }

    public static void Play(string name) => instance?.playing.Add(name);
    public static void Stop(string name) => instance?.playing.Remove(name);
    public static bool IsPlaying(string name) => instance?.playing.Contains(name) ?? false;
}
