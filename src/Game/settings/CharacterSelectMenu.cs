using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// The character page: one exclusive toggle per skin, the stored skin switched on when the page
/// first runs.
public sealed class CharacterSelectMenu : Behaviour
{
    public CharacterSkinButton[] skinButtons = [];
    public ToggleGroup? toggleGroup;
    public AudioMenu? audioMenu;

    protected override void FirstTick()
    {
        skinButtons = obj.GetComponentsInChildren<CharacterSkinButton>().ToArray();
        foreach (var b in skinButtons)
            if (b.toggle is { } t) t.group = toggleGroup;
        CheckSkin();
    }

    public void CheckSkin()
    {
        foreach (var b in skinButtons)
        {
            if (b.spritesheetName != GameMaster.characterSkin) continue;
            b.toggle?.SetIsOnWithoutNotify(true);
            if (b.panel is { } p) p.sprite = b.darkPanel;
            return;
        }
    }

    public void AudioSelect() => audioMenu?.MenuSelect();
}
