using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Feel;

/// The level exit along Fase1's replay: the chime sounds, the picture is black by the time the
/// next level loads, and clear again soon after; the load itself comes on the same frame as before.
public sealed class ExitFadeTests
{
    [Fact]
    public void TheExitChimesFadesToBlackBeforeTheLoadAndClearsOnTheNextLevel()
    {
        var replay = ReplayFile.Load(Path.Combine(GameSetup.DefaultDataRoot, "replays", "Fase1.replay"));
        using var world = new GameWorld();
        GameRandom.Seed(replay.seed);
        try
        {
            Input.Install(world.runtime, new ReplayInput(replay));
            world.Load("Fase1");
            world.Frames(1072);
            var fade = SceneObject.FindFirst<ExitFade>()!;
            bool chimed = false;
            float atLoad = -1;
            long loadedAt = 0;
            for (long f = 1073; f <= 1162; f++)
            {
                world.runtime.RunFrame(1 / 60f);
                chimed |= AudioManager.IsPlaying("Sino");
                if (loadedAt == 0 && SceneManager.activeScene.name == "Fase2") (loadedAt, atLoad) = (f, fade.alpha);
            }
            Assert.True(chimed, "no chime");
            Assert.Equal(1122, loadedAt);   // as in the kept trace
            Assert.True(atLoad > 0.9f, $"the next level appeared under a fade of only {atLoad}");
            Assert.Equal(0f, fade.alpha);
        }
        finally { Input.Uninstall(); }
    }
}
