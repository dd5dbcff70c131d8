using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// Gives a page's first control the keyboard and pad focus whenever the page is shown, so
/// Enter works at once and the arrows start from there.
public sealed class MenuFocus : Behaviour
{
    public Selectable? first;

    protected override void Enabled()
    {
        if (first is not null) UiInput.Focus(first);
    }
}
