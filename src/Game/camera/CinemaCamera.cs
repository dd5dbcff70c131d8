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

    /// A new shake replaces a running one.
    public void Shake(float intensity, float time)
    {
        if (cinemaCamera is { } rig) rig.amplitudeGain = SettingsKeys.screenShakeOn ? intensity : 0;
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
            rig.amplitudeGain = SettingsKeys.screenShakeOn ? startingIntensity + (0 - startingIntensity) * t : 0;
        }
    }
}
