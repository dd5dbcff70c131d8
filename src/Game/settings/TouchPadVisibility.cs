using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// Shows the on-screen pad's canvas while the player touches the game (or clicks it) and hides it
/// while the keyboard or a gamepad is in use, unless the player keeps it always on. Hidden, the
/// pad works as ever (a touch on it acts in that frame and shows it); only its picture goes.
public sealed class TouchPadVisibility : Behaviour
{
    public Canvas? canvas;

    protected override void Created()
    {
        canvas ??= GetComponent<Canvas>();
        Apply();
    }

    protected override void Tick() => Apply();

    void Apply()
    {
        if (canvas is null) return;
        canvas.hidden = !(alwaysShown || Input.lastDevice is InputDevice.Touch or InputDevice.Mouse);
    }

    /// The player's choice to keep the pad on screen whatever the device.
    public static bool alwaysShown => Settings.isOpen && Settings.store.GetInt(SettingsKeys.TouchControls) == 1;
}
