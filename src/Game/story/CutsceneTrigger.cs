using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Starts a level's cutscene on entry or after enough deaths.
public sealed class CutsceneTrigger : Behaviour
{
    public int mortes;

    protected override void Created() => GameMaster.cutsceneTrigger = this;

    public void ChecarCutscene() { }
}
