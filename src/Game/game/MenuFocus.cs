using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// Gives a page's first control the keyboard and pad focus whenever the page is shown, so
/// Enter works at once and the arrows start from there. When that control is hidden or locked
/// (the stage page reopened on its second half), the page's first control that can be worked
/// takes the focus instead.
public sealed class MenuFocus : Behaviour
{
    public Selectable? first;

    protected override void Enabled()
    {
        var target = first is not null && Usable(first) ? first : obj.GetComponentsInChildren<Selectable>().FirstOrDefault(Usable);
        if (target is not null) UiInput.Focus(target);
    }

    static bool Usable(Selectable s) => s.isActiveAndEnabled && s.interactable && s.navigable;
}
