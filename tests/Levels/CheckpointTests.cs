/*
 * Checks how checkpoint flags move the player's respawn point. Flags are sensor boxes placed by
 * hand on a small tile map; the player walks or is put onto them, and the tests compare the flag's
 * taken state with the spawn's position and side.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Gancho.Tests.Player;
using Xunit;

namespace Gancho.Tests.Levels;

public sealed class CheckpointTests
{
    /// <summary>
    /// The box is a sensor, so the player walks through the flag and is not stopped by it.
    /// </summary>
    static Checkpoint Flag(Vector2 at, int order = 0, int side = 1)
    {
        var box = PlayerWorld.Box("Checkpoint", at, new Vector2(1, 2), layer: "Ignore Raycast", sensor: true);
        return box.obj.AddComponent(new Checkpoint { order = order, side = side });
    }

    [Fact]
    public void PassingAFlagMovesTheRespawnThereTheLevelStillResetsAndAnEarlierFlagNeverPullsItBack()
    {
        using var w = new PlayerWorld();
        // The upper row holds one spike at column 18, above the floor and beyond both flags.
        w.Tiles(Vector2.Zero, "..................^.", "####################");
        var spawn = w.Spawn(new Vector2(2, 1));
        // The flag with the higher order stands first on the way, so the lower one is reached
        // second and must not win.
        var later = Flag(new Vector2(8, 2), order: 2, side: -1);
        var earlier = Flag(new Vector2(12, 2), order: 1);
        w.Start();
        w.Settle();
        int resets = 0;
        GameEvents.current!.OnPlayerDeath += () => resets++;

        w.player.horizontal = 1;
        w.FramesUntil(() => w.position.X > 9, 120);
        Assert.True(later.taken);
        Assert.Equal(new Vector2(8, 2.75f), spawn.spawnPosition);
        Assert.Equal(-1, spawn.side);

        // On into the spikes past the lower flag: it is taken but the respawn stays at the higher one.
        w.FramesUntil(() => w.player.morreu, 240);
        Assert.True(earlier.taken);
        w.FramesUntil(() => !w.player.morreu && resets > 0, 120);
        // Respawning at a flag still raises the death event, once, so the rest of the level
        // resets.
        Assert.Equal(1, resets);
        Assert.Equal(new Vector2(8, 2.75f), w.position);
        Assert.Equal(-1, w.player.side);
    }

    [Fact]
    public void ACharacterDyingOnTheFlagDoesNotTakeIt()
    {
        using var w = new PlayerWorld();
        w.Tiles(Vector2.Zero, "####################");
        var spawn = w.Spawn(new Vector2(2, 1));
        var flag = Flag(new Vector2(8, 1.5f));
        w.Start();
        w.Settle();
        var start = spawn.spawnPosition;
        // The death is set before the move, so the character is already dead when it touches the
        // flag.
        w.player.morreu = true;
        w.player.obj.position = new Vector3(8, 1.5f, 0);
        w.Frames(3);
        Assert.False(flag.taken);
        Assert.Equal(start, spawn.spawnPosition);
    }
}
