using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// Loads a scene by its name ("Fase" and a level number) for the continue button and the stage
/// buttons. Names compare whole and case-sensitively.
public static class StageSelect
{
    /// A name not in the list, or the boot scene's, opens the last scene: after the last level
    /// the saved level names a scene that does not exist, and continuing lands there.
    public static void LoadLevel(string nomeCena)
    {
        int i = SceneIndexFromName(nomeCena);
        int offset = GameMaster.instance?.sceneNumberOffset ?? 0;
        if (i >= 1)
        {
            GameMaster.CarregarFase(i - offset);
            return;
        }
        GameMaster.CarregarFase(SceneManager.sceneCountInBuildSettings - 1 - offset);
        Log.Info("Ultima cena");
    }

    /// The scene number listed under that name, or −1.
    public static int SceneIndexFromName(string sceneName)
    {
        int count = SceneManager.sceneCountInBuildSettings;
        for (int i = 0; i < count; i++)
            if (string.Equals(NameFromIndex(i), sceneName, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// The listed path's file name up to its last "."; "" for a number not in the list.
    public static string NameFromIndex(int BuildIndex)
    {
        var path = SceneManager.GetScenePathByBuildIndex(BuildIndex);
        return path.Length == 0 ? "" : SceneList.NameOf(path);
    }
}
