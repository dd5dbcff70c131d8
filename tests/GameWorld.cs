using Gancho.Game;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Tests;

/// A headless run of the game for a test: a fresh data folder with its settings store, the
/// game's data, and frames of 1/60 s. Dispose ends the run and removes the folder.
public sealed class GameWorld : IDisposable
{
    public readonly string dataDir;
    public readonly Runtime runtime;
    readonly string previousLanguage = Application.systemLanguage;
    readonly bool previousEditor = Application.isEditor;

    public GameWorld(string? dataRoot = null, Action<SettingsStore>? seedSettings = null, string systemLanguage = "Portuguese")
    {
        dataDir = Directory.CreateTempSubdirectory("gancho-test-").FullName;
        var store = SettingsStore.Open(dataDir);
        seedSettings?.Invoke(store);
        Settings.store = store;
        Application.systemLanguage = systemLanguage;
        runtime = GameSetup.StartRuntime(dataRoot ?? GameSetup.DefaultDataRoot);
    }

    public SettingsStore store => Settings.store;

    public Scene Load(string sceneName)
    {
        int index = runtime.sceneList.IndexOf(sceneName);
        if (index < 0) throw new ArgumentException($"no scene {sceneName}");
        return runtime.LoadNow(index);
    }

    public void Frames(int count, float delta = 1 / 60f)
    {
        for (int i = 0; i < count; i++) runtime.RunFrame(delta);
    }

    /// Runs frames until the condition holds; fails after the limit.
    public int FramesUntil(Func<bool> condition, int limit = 600)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return i;
            runtime.RunFrame(1 / 60f);
        }
        throw new TimeoutException($"condition not met in {limit} frames");
    }

    public void Dispose()
    {
        try { runtime.Shutdown(); }
        finally
        {
            Time.timeScale = 1;
            Application.systemLanguage = previousLanguage;
            Application.isEditor = previousEditor;
            store.WaitForSaves();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
