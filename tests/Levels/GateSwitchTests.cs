/*
 * Checks what a gate switch sets off when the player steps on it: its linked gates rise, and its
 * linked quake managers shake for a set time. The pieces are made from their templates and linked
 * by hand, with the player waiting at x = -10 until the test moves it onto the switch.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Scenes;
using Gancho.Tests.Hazards;
using Xunit;

namespace Gancho.Tests.Levels;

public sealed class GateSwitchTests
{
    [Fact]
    public void SteppingIntoTheSwitchSetsItsGatesRisingOnceAndNothingElseDoes()
    {
        using var h = new HazardWorld();
        var gate = SceneObject.Instantiate(Template.Load("templates/MovableWall.json"), new Vector3(10, 0, 0)).GetComponent<MovableWall>()!;
        var other = SceneObject.Instantiate(Template.Load("templates/MovableWall.json"), new Vector3(20, 0, 0)).GetComponent<MovableWall>()!;
        var button = SceneObject.Instantiate(Template.Load("templates/GateSwitch.json"), new Vector3(0, 0, 0)).GetComponent<GateSwitch>()!;
        // Only one of the two gates is linked; the other shows that unlinked gates stay still.
        button.gates = [gate];
        var player = h.Player(new Vector2(-10, 0.5f)).obj;
        h.Frames(5);
        Assert.False(gate.isMoving);

        player.position = new Vector3(0, 0.5f, 0);
        h.Frames(1);
        Assert.True(button.pressed);
        // Either sign is enough: the gate is still moving or has already left the ground.
        Assert.True(gate.isMoving || gate.obj.position.Y > 0);
        Assert.False(other.isMoving);

        h.FramesUntil(() => !gate.isMoving, 600);
        // The gate started at height 0, so its final height equals the distance it travels.
        Assert.Equal(gate.distancia, gate.obj.position.Y, 3);
    }

    [Fact]
    public void ItsQuakeShakesForAWhileAndSwapsTheTeleportersOnce()
    {
        using var h = new HazardWorld();
        var dead = new SceneObject("Dead");
        var real = new SceneObject("Real");
        // The real teleporter starts switched off and the false one on, so the swap can be seen on
        // both.
        real.SetActive(false);
        var quake = SceneObject.Instantiate(Template.Load("templates/QuakeManager.json"), Vector3.Zero).GetComponent<QuakeManager>()!;
        (quake.fauxTeleporter, quake.teleporter) = (dead, real);
        var button = SceneObject.Instantiate(Template.Load("templates/GateSwitch.json"), Vector3.Zero).GetComponent<GateSwitch>()!;
        (button.quakes, button.quakeTime) = ([quake], 0.5f);
        var player = h.Player(new Vector2(-10, 0.5f)).obj;
        h.Frames(2);

        player.position = new Vector3(0, 0.5f, 0);
        h.Frames(2);
        Assert.True(quake.quake);
        Assert.False(dead.activeSelf);
        Assert.True(real.activeSelf);

        // These frames outlast the 0.5 s quake.
        h.Frames(40);
        Assert.False(quake.quake);
        // The end of the quake must not undo the swap.
        Assert.True(real.activeSelf);
    }
}
