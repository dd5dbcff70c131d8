using Gancho.Game;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Xunit;

namespace Gancho.Tests.Game;

public sealed class BootTests
{
    [Fact]
    public void BootLoadsTheMenu()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        Settings.store = SettingsStore.Open(dir);
        var runtime = GameSetup.StartRuntime(GameSetup.DefaultDataRoot);
        try
        {
            runtime.LoadNow(0);

            for (int i = 0; i < 10; i++) runtime.RunFrame(1 / 60f);
            Assert.Empty(runtime.loadProblems);
            Assert.Equal("Menu", SceneManager.activeScene.name);
        }
        finally { runtime.Shutdown(); }
    }
}
