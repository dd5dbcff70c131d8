namespace Gancho.Platform.Scenes;

/// What a window gives the frame loop. The headless host has none.
public interface IDisplay : IDisposable
{
    bool closeRequested { get; }
    /// Real seconds the last frame took.
    float frameTime { get; }
    void SetTargetFrameRate(int fps);
    /// Reads the window's input for this frame.
    void PollInput();
    void Draw(Runtime runtime);
    /// Saves the next drawn frame as a PNG.
    void RequestScreenshot(string file);
}

/// The one loop that drives a run, windowed or headless: it feeds frame times to the runtime,
/// draws through the display, and stops on quit, on a closed window or after a frame count.
public sealed class Host
{
    readonly Runtime runtime;
    readonly IDisplay? display;

    public Host(Runtime runtime, IDisplay? display)
    {
        this.runtime = runtime;
        this.display = display;
    }

    /// Called after each frame with the frame number (1-based).
    public event Action<long>? FrameEnded;

    /// Runs until quit or the window closes, or for <paramref name="frames"/> frames when given.
    /// Headless frames last exactly 1/60 s.
    public long Run(long? frames = null, string? screenshot = null)
    {
        long n = 0;
        int fps = -1;
        while (!Application.quitRequested && (frames is null || n < frames))
        {
            if (display is not null)
            {
                if (display.closeRequested) break;
                if (fps != Application.targetFrameRate) display.SetTargetFrameRate(fps = Application.targetFrameRate);
                display.PollInput();
            }
            float dt = display is null || n == 0 ? Time.FixedStep : display.frameTime;
            runtime.RunFrame(dt);
            n++;
            if (display is not null)
            {
                if (screenshot is not null && frames is not null && n == frames) display.RequestScreenshot(screenshot);
                display.Draw(runtime);
            }
            FrameEnded?.Invoke(n);
        }
        return n;
    }
}
