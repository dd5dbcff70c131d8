using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// The lamp of a level: once the level's cutscene has been seen, it replays the tip dialogue
/// from its first part.
public sealed class LampButton : Behaviour
{
    public SceneObject? lampButton;
    public DialogueManager? dialogueManager;

    protected override void FirstTick()
    {
        // A tip placed from its template names its own manager; otherwise the scene's first.
        dialogueManager = dialogueManager.Live() ?? SceneObject.FindFirst<DialogueManager>();
        if (dialogueManager is null) return;
        ChecarSettings();
        dialogueManager.lampButton = lampButton;
        dialogueManager.lampButtonScript = this;
    }

    /// Shows the lamp once its tip's cutscene has been seen, while its tip is the level's current
    /// one (a level with several tips shows one lamp, the tip the character last reached).
    public void ChecarSettings()
    {
        var trigger = GetComponent<CutsceneTrigger>();
        if (trigger is not null && GameMaster.cutsceneTrigger is { } current && current != trigger) return;
        var key = trigger?.seenKey ?? SettingsKeys.CutsceneSeen(SceneManager.activeScene.name);
        if (Settings.store.HasKey(key)) lampButton?.SetActive(true);
    }

    /// Another tip has become the level's current one.
    public void Hide() => lampButton?.SetActive(false);

    public void OnTouch()
    {
        if (dialogueManager.Live() is not { } manager)
        {
            Log.Info("Dialogue Manager not found.");
            return;
        }
        manager.ultimoIndice = 0;
        manager.lampButton = lampButton;
        manager.lampButtonScript = this;
        manager.triggeredByLamp = true;
        manager.TriggerDialogue();
    }
}
