/*
 * Tests small level pieces made from their templates, each driven by the flag or contact that sets
 * it off in play. The usual pattern is to run a frame or more so the piece has started, flip its
 * flag or move the player onto it, then step frames and read the result. Several tests go on past
 * the first result, to show that a one-time effect does not run again.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Animation;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Hazards;

/// Mushrooms, moving walls, the orb and the quake prop.
public sealed class LevelPieceTests : IDisposable
{
    readonly HazardWorld h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// At 0.3 per frame towards a distance of 2, six frames cover 1.8 and the seventh 2.1, so the
    /// wall stops on frame 7. A stopFrame of -1 means it is still moving after 40 frames: going
    /// down or sideways never passes the height.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 7)]
    [InlineData(0f, -1f, -1)]
    [InlineData(1f, 0f, -1)]
    public void AMovingWallStopsOnTheFrameItPassesItsHeight(float x, float y, int stopFrame)
    {
        var wall = h.Make("MovableWall", new Vector2(1, 4)).GetComponent<MovableWall>()!;
        wall.direcao = new Vector2(x, y);
        wall.velocidade = 0.3f;
        wall.distancia = 2;
        h.Frames(1);
        wall.isMoving = true;
        for (int frame = 1; frame <= 40 && wall.isMoving; frame++)
        {
            h.Frames(1);
            if (!wall.isMoving) Assert.Equal(stopFrame, frame);
        }
        if (stopFrame < 0) Assert.True(wall.isMoving);
        else Assert.Equal(new Vector3(1, 6, 0), wall.obj.position);
    }

    [Fact]
    public void AMovingWallMovesPerFrameYetHoldsWhilePausedBecauseAPausedLevelMustStandStill()
    {
        var wall = h.Make("MovableWall", Vector2.Zero).GetComponent<MovableWall>()!;
        h.Frames(1);
        wall.isMoving = true;
        GameMaster.Pausar(true);
        h.Frames(10);
        // The pause ends before the assertion, so a failure there doesn't leave the game paused.
        GameMaster.Pausar(false);
        Assert.Equal(Vector3.Zero, wall.obj.position);
    }

    /// <summary>
    /// The last two cases enter from opposite sides with the same facing and expect the same bend,
    /// so the facing decides and not the entry side.
    /// </summary>
    [Theory]
    [InlineData(1, -2f, "CogumeloDir")]
    [InlineData(-1, -2f, "CogumeloEsq")]
    [InlineData(-1, 2f, "CogumeloEsq")]
    public void AMushroomBendsTheWayThePlayerFacesWhereverItEntersFrom(int side, float from, string state)
    {
        var mushroom = h.Make("Cogumelo", Vector2.Zero);
        var player = h.Player(new Vector2(from, 0), side).obj;
        // The player spends two frames outside, so the move to the centre counts as an entry.
        h.Frames(2);
        player.position = Vector3.Zero;
        h.Frames(1);
        Assert.Equal(state, mushroom.GetComponent<Animator>()!.currentState);
        Assert.True(mushroom.GetComponent<ParticleEmitter>()!.particleCount > 0);
        h.Frames(30);
        Assert.Equal("Cogumelo", mushroom.GetComponent<Animator>()!.currentState);
    }

    [Fact]
    public void TheOrbPlaysItsVanishingOnceAndSwitchesItselfOff()
    {
        var orb = h.Make("Orb", Vector2.Zero).GetComponent<Orb>()!;
        var anim = orb.GetComponent<Animator>()!;
        h.Frames(1);
        orb.despawnar = true;
        // Starts below any normalized time, so a first reading of 0 passes the strictly-greater
        // check. A restarted animation would fall back and fail.
        float last = -1;
        while (orb.obj.activeSelf)
        {
            h.Frames(1);
            // The orb may go off during this frame, and its animator is not read after that.
            if (!orb.obj.activeSelf) break;
            Assert.Equal("OrbDespawn", anim.currentState);
            Assert.True(anim.normalizedTime > last, "the vanishing restarted");
            last = anim.normalizedTime;
        }
        // The last reading before the orb went off must be past the halfway point and not beyond
        // one play of the animation.
        Assert.InRange(last, 0.5f, 1f);
    }

    [Fact]
    public void TheQuakeSwapsTheTeleportersOnce()
    {
        var faux = new SceneObject("Faux");
        var real = new SceneObject("Real");
        real.SetActive(false);
        var quake = h.Make("QuakeManager", Vector2.Zero).GetComponent<QuakeManager>()!;
        quake.fauxTeleporter = faux;
        quake.teleporter = real;
        h.Frames(3);
        Assert.True(faux.activeSelf);
        quake.swapTeleporters = true;
        h.Frames(1);
        Assert.False(faux.activeSelf);
        Assert.True(real.activeSelf);
        // Once only: the real one may be switched off again by the story.
        real.SetActive(false);
        h.Frames(3);
        Assert.False(real.activeSelf);
    }

    [Fact]
    public void AStoppedTeleporterSwitchesItsGlowOffOnce()
    {
        var teleporter = h.Make("Teleporter", Vector2.Zero).GetComponent<Teleporter>()!;
        h.Frames(5);
        Assert.True(teleporter.particles!.isPlaying);
        Assert.Equal("Teleporter", teleporter.animator!.currentState);
        // The component answers by also disabling itself, so the switch-off is not repeated on
        // later frames.
        teleporter.parado = true;
        h.Frames(1);
        Assert.False(teleporter.particles.isPlaying);
        Assert.Equal("TeleporterOff", teleporter.animator.currentState);
        Assert.False(teleporter.enabled);
    }
}
