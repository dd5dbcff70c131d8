namespace Gancho.Platform.Scenes;

/// The game's view of the scene manager.
public static class SceneManager
{
    public static Scene activeScene => Runtime.current.activeScene;

    public static int sceneCountInBuildSettings => Runtime.current.sceneList.count;

    public static string GetScenePathByBuildIndex(int index)
    {
        var list = Runtime.current.sceneList;
        return index >= 0 && index < list.count ? list.paths[index] : "";
    }

    /// Replaces the current scenes at the end of this frame.
    public static void LoadScene(int index) => Runtime.current.RequestLoad(index, async: false);

    public static AsyncLoad LoadSceneAsync(int index) => Runtime.current.RequestLoad(index, async: true);
}
