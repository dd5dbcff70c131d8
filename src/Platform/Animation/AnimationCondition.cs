/*
 * Tests one animation parameter, picked by index from the caller's array, against a fixed value.
 */
using Gancho.Platform.Scenes;
using Gancho.Platform.Rendering;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Animation;

public sealed record AnimationCondition(int parameter, ConditionKind kind, double value)
{
    /// <summary>
    /// Is compares only zero with nonzero, so 2 matches 1; the fallback ignores value and wants
    /// nonzero.
    /// </summary>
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
