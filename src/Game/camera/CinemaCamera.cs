using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Sits on the follow camera rig: makes it follow the character once there is one, and shakes
/// the picture with a strength that falls linearly to zero over the shake's time.
public sealed class CinemaCamera : Behaviour
{
    public CameraRig? cinemaCamera;
    public float shakeTimer;
    public float shakeTimerTotal;
    public float startingIntensity;

    protected override void FirstTick()
    {
        cinemaCamera = GetComponent<CameraRig>();
        if (cinemaCamera is null) Platform.Storage.Log.Warning($"{obj.path}: CinemaCamera without a CameraRig on its object");
        GameMaster.cinemaCamera = this;
    }

    /// A new shake replaces a running one. The player's shake setting scales it (off, half, full).
    public void Shake(float intensity, float time)
    {
        intensity *= PlayerSettings.shakeFactor;
        if (cinemaCamera is { } rig) rig.amplitudeGain = intensity;
        shakeTimerTotal = time;
        startingIntensity = intensity;
        shakeTimer = time;
    }

    protected override void Tick()
    {
        var rig = cinemaCamera.Live();
        if (rig is null) return;
        if (rig.follow.Live() is null && GameMaster.player is { } player) rig.follow = player.obj;
        if (shakeTimer > 0)
        {
            shakeTimer -= Time.deltaTime;
            float t = Math.Clamp(1 - shakeTimer / shakeTimerTotal, 0f, 1f);
            rig.amplitudeGain = startingIntensity + (0 - startingIntensity) * t;
        }
    }
}
