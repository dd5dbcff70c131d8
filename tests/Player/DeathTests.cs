/*
 * Follows a character's death from its cause to the respawn, and the timed return of disabled
 * objects. Tests build a small level in a PlayerWorld, subscribe through Watch to the
 * OnPlayerDeath event, cause a death by spikes, by a fall or by calling GameMaster directly, and
 * run frames until the event arrives. The snapshots taken in the handler show the state at that
 * moment, which the code after the event has changed by the time a test can look.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Xunit;

namespace Gancho.Tests.Player;

public sealed class DeathTests
{
    /// <summary>
    /// Length of one frame in seconds, for comparing frame counts with the game master's delays.
    /// </summary>
    const float Step = 1 / 60f;

    // What every level piece would see when the hub raises the death.
    sealed record Seen(int storedDeaths, int deaths, Vector2 position, bool enabled);

    /// <summary>
    /// Call this after GameEvents.current exists and before the death is caused. The list's length
    /// also tells how many times the event was raised.
    /// </summary>
    static List<Seen> Watch(PlayerWorld w)
    {
        var seen = new List<Seen>();
        GameEvents.current!.OnPlayerDeath += () =>
            seen.Add(new Seen(w.game.store.GetInt("deaths"), GameMaster.instance!.deaths, w.position, w.player.enabled));
        return seen;
    }

    [Fact]
    public void SpikesFreezeTheCharacterThenTheLevelResetsTheDeathIsStoredAndItReappearsAtTheNewestSpawnPoint()
    {
        using var w = new PlayerWorld(deaths: 5);
        // Puts the spike at column 9 on a floor whose top is y = 1, between the two spawn points,
        // so running right from x = 3 meets it.
        w.Tiles(Vector2.Zero, ".........^..........", "####################");
        w.Spawn(new Vector2(14, 1), side: 1);
        var spawn = w.Spawn(new Vector2(3, 1), side: -1);   // the newer one counts
        w.Start();
        w.Settle();
        var seen = Watch(w);
        Assert.Equal(-1, w.player.side);
        Assert.True(w.sprite.flipX);

        w.player.horizontal = 1;
        w.FramesUntil(() => w.player.morreu, 120);
        var p = w.player;
        // Kept for the snapshot below, which must show the same position: the character hangs
        // where it died for the whole delay.
        var diedAt = w.position;
        Assert.True(AudioManager.IsPlaying("Morte"));
        var gm = GameMaster.instance!;
        Assert.Equal((gm.cameraShakeIntensity, gm.cameraShakeTime), (w.camera!.startingIntensity, w.camera.shakeTimerTotal));
        Assert.False(p.enabled);
        Assert.False(p.col!.enabled);
        Assert.Equal(0f, w.body.gravityScale);
        Assert.Equal(Vector2.Zero, w.velocity);
        Assert.True(p.isTeleporting);

        int waited = w.FramesUntil(() => seen.Count > 0, 120);
        // The window allows for whole frames: two short of the delay and one past it.
        Assert.InRange(waited * Step, gm.deathDelay - 2 * Step, gm.deathDelay + Step);
        // The level was reset before the death was counted and before the character came back.
        Assert.Equal(new Seen(5, 5, diedAt, false), seen.Single());
        Assert.Equal(6, gm.deaths);
        Assert.Equal(6, w.game.store.GetInt("deaths"));
        // Pending saves have to finish before the file is opened again. The second store reads
        // from the data folder, so it shows that the count reached the disk and not just memory.
        w.game.store.WaitForSaves();
        Assert.Equal(6, SettingsStore.Open(w.game.dataDir).GetInt("deaths"));
        Assert.Equal(spawn.spawnPosition, w.position);
        Assert.Equal(new Vector2(3, 1.75f), spawn.spawnPosition);
        Assert.True(p.enabled);
        Assert.True(p.col.enabled);
        Assert.Equal(1f, w.body.gravityScale);
        Assert.False(p.morreu);
        Assert.False(p.isTeleporting);
        Assert.Equal(-1, p.side);
        Assert.True(w.sprite.flipX);
        Assert.False(gm.playerDead);

        w.Settle();
        // Settling at the spawn point must not raise a second death.
        Assert.Single(seen);
    }

    [Fact]
    public void FallingOutOfTheLevelDiesOnceWithoutTheDeathAnimation()
    {
        using var w = new PlayerWorld(deaths: 2);
        w.Tiles(Vector2.Zero, "##########");
        w.Spawn(new Vector2(5, 1));
        // The floor ends at x = 10, so from x = 40 there is nothing to land on.
        w.Start(new Vector2(40, 0));
        var seen = Watch(w);
        w.FramesUntil(() => w.position.Y < -25, 120);
        w.Frames(1);
        Assert.False(w.player.enabled);
        // Unlike a death on spikes, the collider and gravity stay on, so the character goes on
        // falling until the respawn.
        Assert.True(w.player.col!.enabled);
        Assert.False(w.player.morreu);
        Assert.Equal(1f, w.body.gravityScale);
        // Three seconds cover the delay, the respawn and the landing, and would let a repeated
        // death show up.
        w.Frames(180);
        Assert.Single(seen);
        Assert.False(AudioManager.IsPlaying("Morte"));
        Assert.Equal(3, w.game.store.GetInt("deaths"));
        Assert.True(w.probes.onGround);
        Assert.Equal(5f, w.position.X, 3);
    }

    [Fact]
    public void AStoppedCharacterStillDiesOnSpikes()
    {
        using var w = new PlayerWorld();
        w.Tiles(Vector2.Zero, "##########", "..........", "..........", "....^^....", "##########");
        w.Spawn(new Vector2(2, 1));
        // Starts the character in the air between the ceiling row and the spikes at x 4 to 6, so
        // it falls onto them without any input.
        w.Start(new Vector2(5, 3));
        w.player.Parar();
        Assert.False(w.player.enabled);
        var seen = Watch(w);
        w.FramesUntil(() => w.player.morreu, 60);
        w.FramesUntil(() => seen.Count > 0, 60);
        // The respawn enables the character again, even though Parar had switched it off before
        // the death.
        Assert.True(w.player.enabled);
        Assert.Equal(w.spawn!.spawnPosition, w.position);
    }

    [Fact]
    public void ADeathWhilePausedWaitsForTheGameToRunAgain()
    {
        using var w = new PlayerWorld();
        w.Tiles(Vector2.Zero, "##########");
        w.Spawn(new Vector2(5, 1));
        w.Start();
        w.Settle();
        var seen = Watch(w);
        GameMaster.Pausar(true);
        GameMaster.PlayerDeath();
        w.player.DeathAnim();
        // 200 paused frames are over three seconds, yet the event is held back; once the game
        // runs, it has to arrive within 45 frames, or 0.75 s.
        w.Frames(200);
        Assert.Empty(seen);
        GameMaster.Pausar(false);
        w.Frames(45);
        Assert.Single(seen);
    }

    [Fact]
    public void OutsideThePlayableScenesTheDeadCharacterIsPutAway()
    {
        using var w = new PlayerWorld(buildIndex: 1);
        w.Tiles(Vector2.Zero, "##########");
        w.Start(new Vector2(5, 2));
        var seen = Watch(w);
        GameMaster.PlayerDeath();
        w.Frames(60);
        Assert.Single(seen);
        // The event is still raised, but no respawn follows: the object stays inactive and
        // playerDead stays set, where a playable scene clears it.
        Assert.False(w.player.obj.activeSelf);
        Assert.True(GameMaster.instance!.playerDead);
    }

    [Fact]
    public void WithNoCharacterRegisteredTheTemplateMakesOneAtTheGameMaster()
    {
        using var w = new PlayerWorld();
        w.Tiles(Vector2.Zero, "##########");
        w.Spawn(new Vector2(5, 1));
        // Start is not called, so no character exists yet. The game master is moved before the
        // first frame because the new character takes its position during that frame.
        GameMaster.instance!.obj.position = new Vector3(8, 4, 0);
        w.Frames(1);
        var made = GameMaster.player;
        Assert.NotNull(made);
        Assert.Same(PlayerController.instance, made);
        Assert.Equal(new Vector3(8, 4, 0), made.obj.position);
    }

    // respawnTime is 2 s in the game master's template; these frame lengths add up exactly.
    [Theory]
    [InlineData(1 / 16f, 33)]
    [InlineData(1 / 32f, 65)]
    public void ADisabledObjectComesBackInTheFirstFramePastTheRespawnTime(float delta, int frame)
    {
        using var w = new PlayerWorld();
        var piece = new SceneObject("Piece");
        GameMaster.DisableObject(piece);
        Assert.False(piece.activeSelf);
        // 32 frames of 1/16 s make exactly 2 s, and the piece is still off: the time has to be
        // exceeded, which happens in frame 33. At 1/32 s the same holds for frames 64 and 65.
        w.game.Frames(frame - 1, delta);
        Assert.False(piece.activeSelf);
        w.game.Frames(1, delta);
        Assert.True(piece.activeSelf);
    }

    [Fact]
    public void ADisabledObjectComesBackTheFrameAfterADeathIsCountedAndNotAfterItsSceneIsGone()
    {
        using var w = new PlayerWorld();
        var piece = new SceneObject("Piece");
        GameMaster.DisableObject(piece);
        // Three frames are far below the 2 s respawn time, so the return that follows comes from
        // playerDead and not from the timer.
        w.Frames(3);
        var gm = GameMaster.instance!;
        gm.playerDead = true;
        w.Frames(1);
        Assert.False(piece.activeSelf);
        w.Frames(1);
        Assert.True(piece.activeSelf);

        // Cleared so that the second object is not brought back early by the flag.
        gm.playerDead = false;
        var gone = new SceneObject("Gone");
        GameMaster.DisableObject(gone);
        SceneObject.Destroy(gone);
        // 200 frames go well past the respawn time, so the timer does run out on a destroyed
        // object, which must be left alone.
        w.Frames(200);
        Assert.True(gone.isDestroyed);
        Assert.False(gone.activeSelf);
    }
}
