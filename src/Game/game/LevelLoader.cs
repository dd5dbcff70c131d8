using System.Collections;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// A self-contained loader with its own bar; it never shows its panel, touches music or the
/// player, or changes the new-game state.
public sealed class LevelLoader : Behaviour
{
    public ProgressBar? sliderProgress;
    public SceneObject? canvasLoader;

    protected override void FirstTick()
    {
        int scene = SceneManager.activeScene.buildIndex;
        if (scene == 0) StartRoutine(LoadAsynchronously(scene + 1));
    }

    public void LoadLevel(int sceneIndex) => StartRoutine(LoadAsynchronously(sceneIndex));

    IEnumerator LoadAsynchronously(int sceneIndex)
    {
        var operation = SceneManager.LoadSceneAsync(sceneIndex);
        while (!operation.isDone)
        {
            if (sliderProgress.Live() is { } bar) bar.value = GameMaster.BarValue(operation.progress);
            yield return null;
        }
        canvasLoader.Live()?.SetActive(false);
    }
}
