using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// Shows the text of its key on the label of its object, and again on every language change,
/// whether or not the label is on screen at the time.
public sealed class TextLocaliserUI : Behaviour
{
    public Label? textField;
    public string key = "";

    GameEvents? hub;

    protected override void FirstTick()
    {
        hub = GameEvents.current;
        if (hub is not null) hub.OnLanguageChange += Reload;
        textField = GetComponent<Label>();
        Reload();
    }

    protected override void Destroyed()
    {
        if (hub is not null) hub.OnLanguageChange -= Reload;
    }

    public void Reload()
    {
        if (textField is not null) textField.text = LocalisationSystem.GetLocalisedValue(key);
    }
}
