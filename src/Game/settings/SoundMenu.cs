using System.Globalization;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// The sound page: music and effects volume, 0 to 10 each, moved by its minus and plus buttons
/// and heard at once on the playing channels.
public sealed class SoundMenu : Gancho.Platform.Scenes.Behaviour
{
    public Label? musicValue;
    public Label? effectsValue;

    protected override void Enabled() => Show();

    public void MusicDown() => Step(music: true, -1);
    public void MusicUp() => Step(music: true, 1);
    public void EffectsDown() => Step(music: false, -1);
    public void EffectsUp() => Step(music: false, 1);

    void Step(bool music, int by)
    {
        PlayerSettings.SetVolume(music, PlayerSettings.Volume(music) + by);
        Show();
    }

    void Show()
    {
        if (musicValue is not null) musicValue.text = PlayerSettings.Volume(music: true).ToString(CultureInfo.InvariantCulture);
        if (effectsValue is not null) effectsValue.text = PlayerSettings.Volume(music: false).ToString(CultureInfo.InvariantCulture);
    }
}
