/*
 * Captions a skin's toggle from the saved level and, when the toggle is switched on, makes its
 * skin the current one. LoadName runs on the first tick and again at each language change, since
 * both the hint and the name are localised. Toggled handles both directions: on stores the skin
 * and plays the parent page's select action, off only puts the light panel back.
 */
using System.Globalization;
using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// One skin's toggle on the character page: locked with an unlock hint until the saved level
/// reaches <see cref="unlockLevel"/> (0: always open), else captioned with the character's name.
public sealed class CharacterSkinButton : Behaviour
{
    public int unlockLevel;
    public Sprite? lightPanel;
    public Sprite? darkPanel;
    public Label? stageText;
    public string characterNameKey = "";
    public Toggle? toggle;
    public Image? panel;
    public Image? buttonImage;
    public string spritesheetName = "";
    public CharacterSelectMenu? parent;

    GameEvents? hub;

    protected override void FirstTick()
    {
        // Kept so that Destroyed unsubscribes from the same object it subscribed to, whatever
        // GameEvents.current is by then.
        hub = GameEvents.current;
        if (hub is not null) hub.OnLanguageChange += LoadName;
        parent = obj.GetComponentInParent<CharacterSelectMenu>();
        LoadName();
    }

    protected override void Destroyed()
    {
        if (hub is not null) hub.OnLanguageChange -= LoadName;
    }

    public void LoadName()
    {
        int level = GameMaster.GetCurrentLevel();
        // Reaching the level is enough: with unlockLevel 5, level 4 is locked and level 5 is open.
        if (unlockLevel != 0 && level < unlockLevel)
        {
            if (stageText is not null)
                stageText.text = LocalisationSystem.GetLocalisedValue("key_menu_15") + unlockLevel.ToString(CultureInfo.InvariantCulture);
            if (toggle is not null) toggle.interactable = false;
            return;
        }
        if (buttonImage is not null) buttonImage.color = Vector4.One;
        if (stageText is not null) stageText.text = LocalisationSystem.GetLocalisedValue(characterNameKey);
    }

    public void Toggled()
    {
        if (toggle is not { } t) return;
        if (t.isOn)
        {
            // Written to the store and to GameMaster, because CheckSkin on the page compares with
            // GameMaster's value.
            Settings.store.SetString(SettingsKeys.CharacterSkin, spritesheetName);
            GameMaster.characterSkin = spritesheetName;
            if (panel is not null) panel.sprite = darkPanel;
            parent?.AudioSelect();
        }
        else if (panel is not null) panel.sprite = lightPanel;
    }
}
