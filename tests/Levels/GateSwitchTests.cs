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
        button.gates = [gate];
        var player = h.Player(new Vector2(-10, 0.5f)).obj;
        h.Frames(5);
        Assert.False(gate.isMoving);

        player.position = new Vector3(0, 0.5f, 0);
        h.Frames(1);
        Assert.True(button.pressed);
        Assert.True(gate.isMoving || gate.obj.position.Y > 0);
        Assert.False(other.isMoving);

        h.FramesUntil(() => !gate.isMoving, 600);
        Assert.Equal(gate.distancia, gate.obj.position.Y, 3);
    }
}
