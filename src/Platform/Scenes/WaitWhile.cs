/*
 * Holds a condition for a routine to yield, without calling it.
 */
using System.Collections;

namespace Gancho.Platform.Scenes;

public sealed class WaitWhile(Func<bool> condition)
{
    public readonly Func<bool> condition = condition;
}
