using Gancho.Platform.Storage;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// The accessibility page: screen shake off, half or full (an exclusive group), reduced flashes,
/// pausing when the window loses the focus, and the level timer. Each stored under its own key, acting at once.
public sealed class AccessibilityMenu : Gancho.Platform.Scenes.Behaviour
{
    public Toggle? shakeOff;
    public Toggle? shakeHalf;
    public Toggle? shakeFull;
    public Toggle? reducedFlashesToggle;
    public Toggle? pauseOnFocusToggle;
    public Toggle? timerToggle;

    protected override void Enabled()
    {
        int shake = PlayerSettings.screenShake;
        shakeOff?.SetIsOnWithoutNotify(shake == 0);
        shakeHalf?.SetIsOnWithoutNotify(shake == 1);
        shakeFull?.SetIsOnWithoutNotify(shake == 2);
        reducedFlashesToggle?.SetIsOnWithoutNotify(PlayerSettings.reducedFlashes);
        pauseOnFocusToggle?.SetIsOnWithoutNotify(PlayerSettings.pauseOnFocusLoss);
        timerToggle?.SetIsOnWithoutNotify(LevelTimer.shown);
    }

    public void OnShakeOff(bool on) { if (on) Settings.store.SetInt(PlayerSettings.ScreenShake, 0); }
    public void OnShakeHalf(bool on) { if (on) Settings.store.SetInt(PlayerSettings.ScreenShake, 1); }
    public void OnShakeFull(bool on) { if (on) Settings.store.SetInt(PlayerSettings.ScreenShake, 2); }

    public void OnReducedFlashes(bool on) => PlayerSettings.Set(PlayerSettings.ReducedFlashes, on);

    public void OnPauseOnFocusLoss(bool on) => PlayerSettings.Set(PlayerSettings.PauseOnFocusLoss, on);

    public void OnTimer(bool on) => PlayerSettings.Set(LevelTimer.ShowTimer, on);
}
