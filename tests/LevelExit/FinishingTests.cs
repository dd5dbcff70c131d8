/*
 * Plays the end of the first level in the full game and checks that the progress is saved and the
 * first play is over. The constructor loads the level and lets it settle; each test then puts the
 * player on the teleporter and either waits for the next level or leaves through the pause menu.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;
using Gancho.Tests.Menus;
using Xunit;
using static Gancho.Tests.Menus.MenuWorld;

namespace Gancho.Tests.LevelExit;

/// Finishing the first level on a first play, with the game's own scene list: the second level
/// sits below the scene-number offset, so only the finish itself can end the first play.
public sealed class FinishingTests : IDisposable
{
    const string Buttons = "PauseCanvas/PausePanel/Box/Buttons";
    const string Play = "MenuCanvas/MainMenu/Buttons/Play";
    const string Stages = "MenuCanvas/MainMenu/Buttons/Stages";

    readonly MenuWorld w = new();

    public FinishingTests()
    {
        w.game.Load("Fase1");
        if (SceneObject.FindByName("PauseCanvas") is null)
            SceneObject.Instantiate(Assets.Load<Template>("templates/PauseCanvas.json"), Vector3.Zero);
        w.Frames(30);
        // The tests mean nothing unless the first play is still on at this point.
        Assert.True(GameMaster.firstPlay);
    }

    public void Dispose() => w.Dispose();

    void TouchTheTeleporter()
    {
        var exit = SceneObject.FindAll<Teleporter>().Single().obj;
        GameMaster.player!.obj.position = exit.position;
        // Returns as soon as teleporting begins, so the dissolve is still running for the caller.
        w.game.FramesUntil(() => GameMaster.player!.isTeleporting, 10);
    }

    [Fact]
    public void FinishingTheFirstLevelEndsTheFirstPlayInThisRunAndTheNext()
    {
        TouchTheTeleporter();
        w.WaitForScene("Fase2");
        Assert.False(GameMaster.firstPlay);
        // The settings are opened again from the data folder, which shows that the value was
        // written out and is not just held in memory.
        Assert.Equal(2, SettingsStore.Open(w.game.dataDir).GetInt("currentLevel"));
    }

    [Fact]
    public void LeavingForTheMenuDuringTheDissolveKeepsTheFinishAndStaysInTheMenu()
    {
        TouchTheTeleporter();
        w.Press("Pause");
        w.Click(Buttons + "/Menu");
        w.WaitForScene("Menu");
        // Gives the interrupted teleport time to load the next level, which it must not do.
        w.Frames(120);
        Assert.Equal("Menu", SceneManager.activeScene.name);
        Assert.Equal(2, w.game.store.GetInt("currentLevel"));

        w.Press("Submit");
        Assert.Equal("Continuar", Text(Play + "/Label"));
        Assert.True(Get<Selectable>(Stages).interactable);
    }
}
