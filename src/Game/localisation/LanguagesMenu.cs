using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// The language page: one toggle per language, named exactly after it ("Portuguese",
/// "English"). Save applies the toggle that is on, stores it and has every text reload.
public sealed class LanguagesMenu : Behaviour
{
    public Toggle[] toggles = [];

    protected override void FirstTick()
    {
        toggles = obj.GetComponentsInChildren<Toggle>().Where(t => t.isActiveAndEnabled).ToArray();
        CheckLanguages();
    }

    /// Switches on the current language's toggle. Quietly: showing the page chooses nothing,
    /// so a toggle bound to Save must not store the language here.
    public void CheckLanguages()
    {
        var name = LocalisationSystem.language.ToString();
        foreach (var toggle in toggles)
            if (toggle.name == name)
            {
                toggle.SetIsOnWithoutNotify(true);
                return;
            }
    }

    /// For the toggles' change notice. Choosing one language switches the other off, and both
    /// notify: only the one switched on saves, so a click stores and announces the choice once.
    public void OnToggle(bool isOn)
    {
        if (isOn) Save();
    }

    public void Save()
    {
        var chosen = toggles.FirstOrDefault(t => t.isOn);
        if (chosen is not null)
        {
            if (Enum.GetNames<LocalisationSystem.Language>().Contains(chosen.name, StringComparer.Ordinal))
                LocalisationSystem.language = Enum.Parse<LocalisationSystem.Language>(chosen.name);
            else
                Log.Error($"{chosen.obj.path}: a language toggle must be named Portuguese or English; \"{chosen.name}\" is kept as it was");
        }
        Settings.store.SetString(SettingsKeys.Language, LocalisationSystem.language.ToString());
        GameEvents.current?.LanguageChange();
    }
}
