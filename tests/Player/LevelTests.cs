/*
 * Plays the way into the first level: Boot, then the menu, then Fase1 through
 * GameMaster.CarregarFase, and checks the character, the spawn point and the spikes found there.
 * Each wait asks for both the scene's name and an inactive loader canvas, so nothing is read while
 * the loader still shows.
 */
using Gancho.Game;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Player;

public sealed class LevelTests
{
    [Fact]
    public void EnteringTheTestLevelFromTheMenuPutsTheCharacterAtTheSpawnPoint()
    {
        using var world = new GameWorld(seedSettings: s => s.SetInt("FirstPlay", 0));
        world.Load("Boot");
        world.FramesUntil(() => SceneManager.activeScene.name == "Menu" && !GameMaster.instance!.canvasLoader!.activeSelf);
        var gm = GameMaster.instance!;
        // CarregarFase is given the scene's index less sceneNumberOffset, not the index itself.
        GameMaster.CarregarFase(world.runtime.sceneList.IndexOf("Fase1") - gm.sceneNumberOffset);
        world.FramesUntil(() => SceneManager.activeScene.name == "Fase1" && !gm.canvasLoader!.activeSelf);
        Assert.Empty(world.runtime.loadProblems);

        var player = GameMaster.player!;
        var spawn = GameMaster.spawnPoint!;
        Assert.Same(PlayerController.instance, player);
        // Only X is compared: the character may still be dropping to the ground, which is awaited
        // below.
        Assert.Equal(spawn.spawnPosition.X, player.obj.position.X, 3);
        Assert.True(player.enabled);
        Assert.Equal(spawn.side, player.side);
        Assert.NotNull(GameMaster.grapple2);
        Assert.NotNull(GameMaster.joystick);
        world.FramesUntil(() => player.collision!.onGround, 60);

        // The level's spikes are sensors tagged for the character, on the hazard layer.
        var map = SceneObject.FindFirst<TileMap>()!;
        Assert.NotEmpty(map.hazards);
        Assert.All(map.hazards, h =>
        {
            Assert.Equal(PlayerController.Espinho, h.tag);
            Assert.Equal("Hazard", LayerMask.LayerToName(h.layer));
            Assert.True(h.GetComponent<BoxCollider>()!.isTrigger);
        });
    }
}
