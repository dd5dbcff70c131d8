using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// A label that names the player's own binding of an action in the device they used last:
/// "Press Enter to start" at the keyboard, the A button's picture with a pad. The text of
/// <see cref="key"/> holds "{0}" where the binding goes; with touch or the mouse the text of
/// <see cref="touchKey"/> is shown instead when there is one. Follows rebinding, the device and
/// the language as they change.
public sealed class ActionPrompt : Behaviour
{
    public Label? textField;
    public string key = "";
    public string touchKey = "";
    public string action = "Submit";

    (LocalisationSystem.Language, InputDevice, InputMap?)? shown;
    GameEvents? hub;

    protected override void FirstTick()
    {
        textField ??= GetComponent<Label>();
        // A hidden prompt has no ticks, yet must read in the new language when it shows.
        hub = GameEvents.current;
        if (hub is not null) hub.OnLanguageChange += Refresh;
        Refresh();
    }

    protected override void Destroyed()
    {
        if (hub is not null) hub.OnLanguageChange -= Refresh;
    }

    // Cheap when nothing changed: the text is made again only for a new language, device or map.
    protected override void Tick() => Refresh();

    public void Refresh()
    {
        var now = (LocalisationSystem.language, Input.lastDevice, (InputMap?)Input.map);
        if (textField is null || shown == now) return;
        shown = now;
        textField.text = Text(now.Item2);
    }

    public string Text(InputDevice device)
    {
        if (device is InputDevice.Touch or InputDevice.Mouse && touchKey.Length > 0)
            return LocalisationSystem.GetLocalisedValue(touchKey);
        var binding = BindingNames.Prompt(Input.map, action, device);
        return LocalisationSystem.GetLocalisedValue(key).Replace("{0}", binding);
    }
}
