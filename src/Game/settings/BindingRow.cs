using System.Numerics;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// One action's row on the controls page: its keys and pad buttons, "add" (listen for the next
/// key or button) and "clear". Shown in red while one of its bindings is in conflict.
public sealed class BindingRow : Behaviour
{
    public string action = "";
    /// Localisation key of the action's name.
    public string nameKey = "";
    public Label? bindingsText;
    public Vector4 normalColor = new(0.957f, 0.945f, 0.91f, 1);
    public Vector4 conflictColor = new(1f, 0.42f, 0.36f, 1);

    ControlsMenu? menu;

    ControlsMenu? Menu() => menu ??= obj.GetComponentInParent<ControlsMenu>();

    public void Listen() => Menu()?.Listen(this);

    public void Clear() => Menu()?.Clear(this);

    /// Shows the action's bindings (a name once: both Enter keys are "Enter"), or the listening hint.
    public void Show(InputMap map, bool listening, bool inConflict)
    {
        if (bindingsText is null) return;
        bindingsText.color = inConflict ? conflictColor : normalColor;
        if (listening)
        {
            bindingsText.text = LocalisationSystem.GetLocalisedValue("key_controls_listen");
            return;
        }
        var a = map.actions.FirstOrDefault(x => x.name == action);
        var names = a is null ? [] : a.keys.Select(BindingNames.Of).Concat(a.pad.Select(BindingNames.Of)).Distinct().ToArray();
        bindingsText.text = names.Length == 0 ? LocalisationSystem.GetLocalisedValue("key_controls_none") : string.Join("  ", names);
    }
}
