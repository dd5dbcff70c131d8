using Gancho.Platform.Scenes;
using Gancho.Platform.Rendering;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Animation;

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
