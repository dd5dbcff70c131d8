using Gancho.Platform.Scenes;
using GameInput = Gancho.Platform.Input.Input;

namespace Gancho.Game;

/// The title screen: waits for the first tap, click or primary action, then gives way to the
/// main menu.
public sealed class TitleMenu : Behaviour
{
    public SceneObject? mainMenu;

    protected override void Tick()
    {
        if (!GameInput.primaryActionDown) return;
        AudioManager.Play("MenuSelect");
        mainMenu?.SetActive(true);
        obj.SetActive(false);
    }
}
