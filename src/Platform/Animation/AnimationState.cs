/*
 * Holds one state's settings, its sorted events and its outgoing transitions, none of which track
 * playback. The frame names become sprites on the first Sprites call that finds a resolver, and
 * the array is then reused by later callers.
 */
using Gancho.Platform.Scenes;
using Gancho.Platform.Rendering;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Animation;

public sealed class AnimationState
{
    public readonly string name;
    public readonly string[] frames;
    public readonly float fps;
    public readonly bool loop;
    public readonly float speed;
    /// Sorted by frame.
    public readonly AnimationEvent[] events;
    /// <summary>
    /// Filled after construction, because a transition points at state objects that must all exist
    /// first.
    /// </summary>
    internal AnimationTransition[] transitions = [];
    internal readonly int index;

    Sprite?[]? sprites;
    Func<string, Sprite?>? resolvedWith;

    internal AnimationState(int index, string name, string[] frames, float fps, bool loop, float speed, AnimationEvent[] events)
    {
        this.index = index;
        this.name = name;
        this.frames = frames;
        this.fps = fps;
        this.loop = loop;
        this.speed = speed;
        this.events = events;
    }

    /// Seconds of one pass at speed 1.
    public float length => frames.Length / fps;

    public IReadOnlyList<AnimationTransition> outgoing => transitions;

    /// The frames as sprites, looked up once per resolver; null while no resolver is set.
    internal Sprite?[]? Sprites(AnimatorController owner)
    {
        var resolver = AnimatorController.spriteResolver;
        if (resolver is null) return null;
        // A frame that was not found stays null in the cached array and is looked up again only
        // when the resolver changes.
        if (sprites is not null && resolvedWith == resolver) return sprites;
        var found = new Sprite?[frames.Length];
        for (int i = 0; i < frames.Length; i++)
        {
            found[i] = resolver(frames[i]);
            if (found[i] is null)
                owner.ReportOnce($"sprite|{frames[i]}", $"{owner.path}: states.{name}.frames[{i}]: no sprite \"{frames[i]}\"");
        }
        sprites = found;
        resolvedWith = resolver;
        return sprites;
    }

    public override string ToString() => name;
}
