using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The follow camera with shake.
public sealed class CinemaCamera : Behaviour
{
    public float shakeIntensity;
    public float shakeTimer;

    protected override void FirstTick() => GameMaster.cinemaCamera = this;

    public void Shake(float intensity, float time)
    {
        shakeIntensity = intensity;
        shakeTimer = time;
    }
}
