namespace Gancho.Platform.Scenes;

/// What a window gives the frame loop. The headless host has none.
public interface IDisplay : IDisposable
{
    bool closeRequested { get; }
    /// Real seconds the last frame took.
    float frameTime { get; }
    void SetTargetFrameRate(int fps);
    /// The window's own keys (fullscreen), at the start of the input phase.
    void PollInput();
    /// Draws the frame; the run calls this in its last phase.
    void Draw(Runtime runtime);
    /// Saves the next drawn frame as a PNG.
    void RequestScreenshot(string file);
}
