namespace Gancho.Platform.Scenes;

/// Frame timing as the game sees it: the current run's clock. With no run, time stands still.
public static class Time
{
    public const float FixedStep = 1f / 60f;
    public const float MaxFrameDelta = 0.1f;

    static FrameClock? clock => Runtime.existing?.clock;

    /// Scaled time of the current frame: 0 while paused.
    public static float deltaTime => clock?.deltaTime ?? 0;
    public static float unscaledDeltaTime => clock?.unscaledDeltaTime ?? 0;
    public static float fixedDeltaTime => FixedStep;
    /// Scaled seconds since the run started.
    public static double time => clock?.time ?? 0;
    public static long frameCount => clock?.frameCount ?? 0;

    public static float timeScale
    {
        get => clock?.timeScale ?? 1;
        set { if (clock is { } c) c.timeScale = value; }
    }
}
