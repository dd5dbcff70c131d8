namespace Gancho.Platform.Scenes;

/// The one loop that drives a run, windowed or headless: it gives the run its display, feeds
/// frame times to the runtime (which draws in its last phase), and stops on quit, on a closed
/// window or after a frame count.
public sealed class Host
{
    readonly Runtime runtime;
    readonly IDisplay? display;

    public Host(Runtime runtime, IDisplay? display)
    {
        this.runtime = runtime;
        this.display = display;
        runtime.display = display;
    }

    /// Called after each frame with the frame number (1-based).
    public event Action<long>? FrameEnded;

    /// Runs until quit or the window closes, or for <paramref name="frames"/> frames when given.
    /// Headless frames last exactly 1/60 s.
    public long Run(long? frames = null, string? screenshot = null)
    {
        long n = 0;
        int fps = -1;
        bool wasLoading = false;
        while (!Application.quitRequested && (frames is null || n < frames))
        {
            bool loading = runtime.loading;
            if (display is not null)
            {
                if (display.closeRequested) break;
                // A load goes one stage a frame: unpaced, its stages are not held to the frame
                // rate, and neither is the first frame of the scene it brought.
                int want = loading || wasLoading ? 0 : Application.targetFrameRate;
                if (fps != want) display.SetTargetFrameRate(fps = want);
                if (screenshot is not null && frames is not null && n + 1 == frames) display.RequestScreenshot(screenshot);
            }
            float dt = display is null || n == 0 ? Time.FixedStep : display.frameTime;
            runtime.RunFrame(dt);
            wasLoading = loading || runtime.loading;
            n++;
            FrameEnded?.Invoke(n);
        }
        return n;
    }
}
