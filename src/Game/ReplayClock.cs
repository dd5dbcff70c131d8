using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// A window whose every frame counts as exactly 1/60 s, whatever it really took: a recorded or
/// replayed session must step the world as a headless run does, or the replay drifts.
public sealed class ReplayClock(IDisplay window) : IDisplay
{
    public bool closeRequested => window.closeRequested;
    public float frameTime => Time.FixedStep;
    public void SetTargetFrameRate(int fps) => window.SetTargetFrameRate(fps);
    public void PollInput() => window.PollInput();
    public void Draw(Runtime runtime) => window.Draw(runtime);
    public void RequestScreenshot(string file) => window.RequestScreenshot(file);
    public void Dispose() => window.Dispose();
}
