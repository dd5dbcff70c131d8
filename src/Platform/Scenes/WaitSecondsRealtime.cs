using System.Collections;

namespace Gancho.Platform.Scenes;

/// Waits seconds of unscaled time: runs on while the game is paused.
public sealed class WaitSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
}
