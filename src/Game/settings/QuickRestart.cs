using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The restart key: the level starts over at once, as freshly loaded, without counting a death.
public sealed class QuickRestart : Behaviour
{
    public const string Action = "Restart";

    protected override void Tick()
    {
        if (!Platform.Input.Input.GetButtonDown(Action)) return;
        var scene = SceneManager.activeScene;
        if (scene.buildIndex < 2 || GameMaster.isPaused || GameMaster.instance is not { } gm) return;
        // Not while dying or leaving (the level is done), nor while a load is under way.
        if (GameMaster.player is { } p && (!p.enabled || p.isTeleporting) || gm.canvasLoader?.activeSelf == true) return;
        GameMaster.CarregarFase(scene.buildIndex - gm.sceneNumberOffset);
    }
}
