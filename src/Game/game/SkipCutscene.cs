using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The skip button of a story scene: the next scene at once, or the menu after the last one.
/// It records no progress and waits for nothing.
public sealed class SkipCutscene : Behaviour
{
    public void Skip()
    {
        int next = SceneManager.activeScene.buildIndex + 1;
        if (next >= SceneManager.sceneCountInBuildSettings) next = 1;
        GameMaster.CarregarFase(next - (GameMaster.instance?.sceneNumberOffset ?? 0));
    }
}
