/*
 * Keeps a checkbox image in step with a stored integer: the first tick loads it into isChecked,
 * and each touch stores the flipped state and redraws through Show.
 */
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// The repeat-tips box of the settings page, stored under "skipRepeatedTip": 0 ticked, 1 cleared.
public sealed class RepeatTipsCheckbox : Behaviour
{
    public Sprite? buttonOn;
    public Sprite? buttonOff;
    public Image? button;
    public bool isChecked;

    static SettingsStore store => Settings.store;

    protected override void FirstTick()
    {
        button = GetComponent<Image>();
        CheckSettings();
    }

    public void CheckSettings()
    {
        // With no stored value, 0 is written and the box starts ticked; any value but 1 also reads
        // as ticked.
        if (!store.HasKey(SettingsKeys.SkipRepeatedTip))
        {
            store.SetInt(SettingsKeys.SkipRepeatedTip, 0);
            Show(true);
        }
        else Show(store.GetInt(SettingsKeys.SkipRepeatedTip) != 1);
    }

    public void OnTouch()
    {
        AudioManager.Play("MenuSelect");
        // Must precede Show, which overwrites isChecked: a ticked box stores 1, then shows
        // cleared.
        store.SetInt(SettingsKeys.SkipRepeatedTip, isChecked ? 1 : 0);
        Show(!isChecked);
    }

    void Show(bool ticked)
    {
        isChecked = ticked;
        if (button is not null) button.sprite = ticked ? buttonOn : buttonOff;
    }
}
