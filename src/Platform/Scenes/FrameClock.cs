namespace Gancho.Platform.Scenes;

/// A run's time: written once at the start of each frame, read through <see cref="Time"/>.
public sealed class FrameClock
{
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    /// Double precision: a float of seconds loses whole frames after a few hours of play.
    public double time { get; private set; }
    public long frameCount { get; private set; }

    float scale = 1f;
    public float timeScale
    {
        get => scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal void Advance(float realDelta)
    {
        unscaledDeltaTime = Math.Clamp(float.IsNaN(realDelta) ? 0 : realDelta, 0f, Time.MaxFrameDelta);
        deltaTime = unscaledDeltaTime * scale;
        frameCount++;
        time += deltaTime;
    }
}
