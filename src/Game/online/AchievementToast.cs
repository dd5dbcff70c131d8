using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// A small note over the game when the game services take an achievement: its name in the current
/// language, for a few seconds of real time (it also shows while the game is paused).
public sealed class AchievementToast : Behaviour
{
    public SceneObject? panel;
    public Label? nameText;
    public float seconds = 3f;

    readonly Queue<string> waiting = new();
    string shownKey = "";
    float left;

    protected override void Created()
    {
        SignInOnClick.reported += Show;
        panel?.SetActive(false);
    }

    protected override void Destroyed() => SignInOnClick.reported -= Show;

    public void Show(string achievementId)
    {
        if (GameMaster.instance?.AchievementLevel(achievementId) is int level) waiting.Enqueue(AchievementsPage.NameKey(level));
    }

    void ShowName()
    {
        string name = LocalisationSystem.GetLocalisedValue(shownKey);
        if (nameText is not null && nameText.text != name) nameText.text = name;
    }

    protected override void Tick()
    {
        if (left > 0)
        {
            left -= Time.unscaledDeltaTime;
            // The language may change while the note is up.
            if (left > 0)
            {
                ShowName();
                return;
            }
            panel?.SetActive(false);
        }
        if (waiting.Count == 0) return;
        shownKey = waiting.Dequeue();
        ShowName();
        panel?.SetActive(true);
        left = seconds;
    }
}
