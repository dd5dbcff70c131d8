using Gancho.Platform.Scenes;
using Gancho.Platform.Rendering;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Animation;

public enum ParameterType { Bool, Float, Int, Trigger }

public sealed record AnimationParameter(string name, ParameterType type, double defaultValue);

public enum EventArgument { None, String, Int, Float }

/// A call made when the playhead reaches a frame; frame = the state's frame count means the end.
public sealed record AnimationEvent(int frame, string call, EventArgument argument, string? text, int integer, float number)
{
    public string signature => argument switch
    {
        EventArgument.String => $"{call}(string)",
        EventArgument.Int => $"{call}(int)",
        EventArgument.Float => $"{call}(float)",
        _ => $"{call}()",
    };
}

public enum ConditionKind { Is, Above, Below, EqualTo, NotEqualTo, TriggerSet }

public sealed record AnimationCondition(int parameter, ConditionKind kind, double value)
{
    internal bool Holds(double[] values) => kind switch
    {
        ConditionKind.Is => (values[parameter] != 0) == (value != 0),
        ConditionKind.Above => values[parameter] > value,
        ConditionKind.Below => values[parameter] < value,
        ConditionKind.EqualTo => values[parameter] == value,
        ConditionKind.NotEqualTo => values[parameter] != value,
        _ => values[parameter] != 0,
    };
}

/// A move to another state when every condition holds and, with an exit time, once the state has
/// played that far (normalized: 1 = one whole pass).
public sealed record AnimationTransition(AnimationState? from, AnimationState to, AnimationCondition[] conditions, float? exitTime, bool toSelf);

public sealed class AnimationState
{
    public readonly string name;
    public readonly string[] frames;
    public readonly float fps;
    public readonly bool loop;
    public readonly float speed;
    /// Sorted by frame.
    public readonly AnimationEvent[] events;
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

/// An animation state machine as data: parameters, states with their frames and events, and the
/// transitions between them. Loaded once per path and shared by every animator that uses it;
/// what changes while playing lives in the <see cref="Animator"/>.
public sealed class AnimatorController
{
    /// Turns a frame name into a sprite; the sprite sheets plug in here. While it is null the
    /// animators track frame names only and leave their renderer's sprite alone.
    public static Func<string, Sprite?>? spriteResolver
    {
        get => Runtime.existing?.TryGet<AnimationSystem>()?.spriteResolver;
        set { if (Runtime.existing?.TryGet<AnimationSystem>() is { } a) a.spriteResolver = value; }
    }

    public readonly string path;
    public readonly IReadOnlyList<AnimationParameter> parameters;
    public readonly IReadOnlyList<AnimationState> states;
    public readonly AnimationState defaultState;
    internal readonly AnimationTransition[] anyState;

    readonly Dictionary<string, AnimationState> byName;
    readonly Dictionary<string, int> parameterIndex;
    readonly HashSet<string> reported = new();
    readonly List<string> problemList = new();

    internal AnimatorController(string path, List<AnimationParameter> parameters, List<AnimationState> states,
        AnimationState defaultState, AnimationTransition[] anyState)
    {
        this.path = path;
        this.parameters = parameters;
        this.states = states;
        this.defaultState = defaultState;
        this.anyState = anyState;
        byName = states.ToDictionary(s => s.name);
        parameterIndex = parameters.Select((p, i) => (p.name, i)).ToDictionary(x => x.name, x => x.i);
    }

    /// Names met while playing that do not resolve (states, parameters, sprites, event
    /// operations), each once, as they were logged. Content checks fail on any.
    public IReadOnlyList<string> problems => problemList;

    public IReadOnlyList<AnimationTransition> anyStateTransitions => anyState;

    public AnimationState? FindState(string name) => byName.GetValueOrDefault(name);

    public bool HasState(string name) => byName.ContainsKey(name);

    public int ParameterIndex(string name) => parameterIndex.GetValueOrDefault(name, -1);

    internal double[] DefaultValues() => parameters.Select(p => p.defaultValue).ToArray();

    /// Reports a problem the first time its key comes up for this controller, on the run's one
    /// channel for content problems (logged, and failing the content checks).
    internal void ReportOnce(string key, string message)
    {
        if (!reported.Add(key)) return;
        problemList.Add(message);
        Runtime.ReportProblem(message);
    }

    /// Reads a controller from a file under the data folder ("animations/Player.json").
    public static AnimatorController Load(string path) => AnimatorControllerFile.Load(path);

    /// Reads a controller from JSON text; <paramref name="path"/> names it in messages.
    public static AnimatorController Parse(string path, string json) => AnimatorControllerFile.Parse(path, json);

    public override string ToString() => path;
}
