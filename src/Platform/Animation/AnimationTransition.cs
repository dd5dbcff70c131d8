using Gancho.Platform.Scenes;
using Gancho.Platform.Rendering;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Animation;

/// A move to another state when every condition holds and, with an exit time, once the state has
/// played that far (normalized: 1 = one whole pass).
public sealed record AnimationTransition(AnimationState? from, AnimationState to, AnimationCondition[] conditions, float? exitTime, bool toSelf);
