using System.Collections;

namespace Gancho.Platform.Scenes;

/// Waits a timed routine can yield. Yielding null waits one frame; yielding another
/// IEnumerator runs it to its end first.
public sealed class WaitSeconds(float seconds)
{
    public readonly float seconds = seconds;
}
