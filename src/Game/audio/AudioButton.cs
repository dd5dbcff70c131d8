using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// The on/off button of the music or of the effects on the settings screen. It changes the
/// stored setting and its picture; the channels follow the setting at the next launch.
public sealed class AudioButton : Behaviour
{
    public Sprite? buttonOn;
    public Sprite? buttonOff;
    public Image? button;
    public bool isOn;
    public bool isMusicnotSFX;

    string key => isMusicnotSFX ? SettingsKeys.MutedMusic : SettingsKeys.MutedSFX;

    protected override void FirstTick()
    {
        button = GetComponent<Image>();
        CheckSettings();
    }

    public void CheckSettings()
    {
        var store = Settings.store;
        isOn = !(store.HasKey(key) && store.GetInt(key) == 1);
        Show(isOn ? buttonOn : buttonOff);
    }

    public void OnTouch()
    {
        AudioManager.Play("MenuSelect");
        if (isOn)
        {
            Show(buttonOff);
            Settings.store.SetInt(key, 1);
            isOn = false;
        }
        else
        {
            Show(buttonOn);
            Settings.store.SetInt(key, 0);
            isOn = true;
        }
    }

    void Show(Sprite? picture)
    {
        if (button is not null) button.sprite = picture;
    }
}
