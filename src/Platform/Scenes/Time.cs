namespace Gancho.Platform.Scenes;

/// Frame timing as the game sees it. The host writes it once per frame.
public static class Time
{
    public const float FixedStep = 1f / 60f;
    public const float MaxFrameDelta = 0.1f;

    /// Scaled time of the current frame: 0 while paused.
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedDeltaTime => FixedStep;
    /// Scaled seconds since the run started.
    public static double time { get; internal set; }
    public static long frameCount { get; internal set; }

    static float scale = 1f;
    public static float timeScale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = 0;
        time = 0;
        frameCount = 0;
        scale = 1f;
    }
}
