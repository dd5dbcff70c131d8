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

    /// Shows the lamp once the scene's cutscene has been seen; it never hides it.
    public void ChecarSettings()
    {
        if (Settings.store.HasKey(SettingsKeys.CutsceneSeen(SceneManager.activeScene.name))) lampButton?.SetActive(true);
    }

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
