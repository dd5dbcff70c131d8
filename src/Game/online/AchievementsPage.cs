using System.Collections;
using Gancho.Platform.Scenes;
using Gancho.Platform.Services;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// The menu page listing the six level achievements: unlocked (the game services have it), waiting to be
/// reported (earned while signed out), or locked. Filled each time the page opens.
public sealed class AchievementsPage : Behaviour
{
    /// One row per achievement, level 5 to level 30: its name label and its state label.
    public Label[] names = [];
    public Label[] states = [];

    public static string NameKey(int level) => "achievement_fase" + level;

    HashSet<string> unlocked = [];

    protected override void Enabled()
    {
        Fill();
        if (OnlineServices.current is { gameServices.isAuthenticated: true } services) StartRoutine(Fetch(services));
    }

    IEnumerator Fetch(OnlineServices services)
    {
        var list = services.gameServices.ListAchievements().OnMainThread();
        yield return new WaitUntil(() => list.isCompleted);
        if (!list.succeeded) yield break;
        unlocked = list.result.Where(a => a.unlocked).Select(a => a.id).ToHashSet();
        Fill();
    }

    void Fill()
    {
        var gm = GameMaster.instance;
        int i = 0;
        foreach (int level in SettingsKeys.AchievementLevels)
        {
            string id = gm?.AchievementIds().First(a => a.level == level).id ?? "";
            string state = unlocked.Contains(id) ? "achievement_unlocked"
                : Settings.store.GetInt(SettingsKeys.Achievement(level), 0) == 1 ? "achievement_pending"
                : "achievement_locked";
            if (i < names.Length) names[i].text = LocalisationSystem.GetLocalisedValue(NameKey(level));
            if (i < states.Length) states[i].text = LocalisationSystem.GetLocalisedValue(state);
            i++;
        }
    }
}
