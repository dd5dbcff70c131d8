using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Starts its manager's next conversation each time its object is switched on (cutscenes do it).
public sealed class DialogueTrigger : Behaviour
{
    public DialogueManager? manager;

    protected override void Enabled() => manager.Live()?.TriggerDialogue();
}
