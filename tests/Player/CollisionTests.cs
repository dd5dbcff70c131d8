/*
 * Checks what the character's ray probes report as ground, wall and ceiling. Most tests create a
 * PlayerWorld, put a bare probe box at the origin, lay colliders around it at distances close to
 * the rays' reach, run a frame and read the probe's fields. The last test instead plays a real
 * jump and counts how many frames it lasts, since the head probe shows itself by ending the jump.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Xunit;
using static Gancho.Tests.Player.PlayerWorld;

namespace Gancho.Tests.Player;

public sealed class CollisionTests
{
    // A 1 × 1 probe box at the origin: its rays start at x −0.5, 0 and 0.5 and reach 0.03 past
    // its edges (bottom at y −0.5).
    static Collision Probe()
    {
        // Looks a layer up by name, so the PlayerWorld must already be running when this is
        // called.
        var o = new SceneObject("Probe") { layer = LayerMask.NameToLayer("Player") };
        o.AddComponent(new BoxCollider { size = Vector2.One });
        return o.AddComponent<Collision>();
    }

    /// <summary>
    /// Together the cases fix the order of the rays: the centre one wins over the right, and the
    /// right one over the left. A ray stopped by a sensor counts as a miss, and the next ray still
    /// gets its turn.
    /// </summary>
    [Theory]
    [InlineData("only the left edge over a ledge", true, "Ledge")]
    [InlineData("centre on one floor, right edge on another", true, "A")]
    [InlineData("centre over a gap, edges on two floors", true, "B")]
    [InlineData("a sensor under the centre ray, floor just beyond", true, "Floor")]
    [InlineData("a sensor across every ray, floor just beyond", false, null)]
    [InlineData("floor on the layer rays ignore", false, null)]
    [InlineData("floor out of reach", false, null)]
    public void TheGroundProbeTakesTheFirstRayThatMeetsSomethingSolid(string layout, bool onGround, string? objeto)
    {
        using var w = new PlayerWorld(withGameMaster: false);
        var probe = Probe();
        switch (layout)
        {
            case "only the left edge over a ledge":
                // Spans x −1.25 to −0.25, so of the three rays just the one at −0.5 meets it.
                Box("Ledge", new Vector2(-0.75f, -1), Vector2.One);
                break;
            case "centre on one floor, right edge on another":
                // A spans −0.9 to 0.1 and B 0.2 to 1, so the left and centre rays meet A and the
                // right one meets B.
                Box("A", new Vector2(-0.4f, -1), Vector2.One);
                Box("B", new Vector2(0.6f, -1), new Vector2(0.8f, 1));
                break;
            case "centre over a gap, edges on two floors":
                // The gap runs from −0.25 to 0.25: the centre ray falls through, the edge rays
                // meet different floors, and the right one decides.
                Box("A", new Vector2(-0.75f, -1), Vector2.One);
                Box("B", new Vector2(0.75f, -1), Vector2.One);
                break;
            case "a sensor under the centre ray, floor just beyond":
                // The sensor fills y −0.515 to −0.505 and the floor's top is at −0.52, both within
                // the rays' end at −0.53. It is 0.4 wide, so the edge rays pass beside it.
                Box("Spikes", new Vector2(0, -0.51f), new Vector2(0.4f, 0.01f), layer: "Hazard", sensor: true, tag: PlayerController.Espinho);
                Box("Floor", new Vector2(0, -1.02f), new Vector2(3, 1));
                break;
            case "a sensor across every ray, floor just beyond":
                // At 1.2 wide it stops all three rays; none looks past it for the floor behind.
                Box("Zone", new Vector2(0, -0.51f), new Vector2(1.2f, 0.01f), sensor: true);
                Box("Floor", new Vector2(0, -1.02f), new Vector2(3, 1));
                break;
            case "floor on the layer rays ignore":
                Box("Ghost", new Vector2(0, -1), new Vector2(3, 1), layer: "Ignore Raycast");
                break;
            case "floor out of reach":
                // The floor's top is at −0.54, 0.01 beyond the rays' end.
                Box("Floor", new Vector2(0, -1.04f), new Vector2(3, 1));
                break;
        }
        w.Frames(1);
        Assert.Equal(onGround, probe.onGround);
        Assert.Equal(objeto, probe.objeto?.name);
    }

    [Fact]
    public void LeavingTheGroundClearsTheObjectInTheSameFrame()
    {
        using var w = new PlayerWorld(withGameMaster: false);
        var probe = Probe();
        Box("Floor", new Vector2(0, -1), new Vector2(3, 1));
        w.Frames(1);
        Assert.Equal("Floor", probe.objeto?.name);
        // Lifts the probe a full unit off the floor, far out of reach, so one frame must clear
        // both fields.
        probe.obj.position = new Vector3(0, 1, 0);
        w.Frames(1);
        Assert.False(probe.onGround);
        Assert.Null(probe.objeto);
    }

    /// <summary>
    /// The wall's near face is 1.02 − 0.5 = 0.52 from the centre, 0.02 past the probe's edge and
    /// inside the 0.03 reach. A side of −1 mirrors it to the left.
    /// </summary>
    [Theory]
    [InlineData("Ground", false, 1, true, false)]
    [InlineData("Ground", false, -1, false, true)]
    [InlineData("Hazard", true, 1, false, false)]
    [InlineData("Ignore Raycast", false, 1, false, false)]
    public void WallProbesSeeSolidWallsWithinReach(string layer, bool sensor, int side, bool right, bool left)
    {
        using var w = new PlayerWorld(withGameMaster: false);
        var probe = Probe();
        // Only the top ray reaches this short wall: any of the three counts.
        Box("Wall", new Vector2(side * 1.02f, 0.45f), new Vector2(1, 0.2f), layer, sensor);
        w.Frames(1);
        Assert.Equal(right, probe.onRightWall);
        Assert.Equal(left, probe.onLeftWall);
        Assert.False(probe.onGround);
    }

    // The character jumps under something 1.5 tiles over its head: a sensor ends the jump as a
    // ceiling would; a ceiling on the layer rays ignore does not.
    [Theory]
    [InlineData(null, false)]
    [InlineData("sensor", true)]
    [InlineData("solid", true)]
    [InlineData("ignored", false)]
    public void TheHeadProbeEndsTheJumpOnAnythingOverhead(string? overhead, bool endsEarly)
    {
        using var w = new PlayerWorld();
        w.Tiles(Vector2.Zero, "##########");
        w.Spawn(new Vector2(5, 1));
        w.Start();
        w.Settle();
        float head = w.position.Y + 0.5f;
        // The added 0.5 is half the obstacle's height, which leaves its underside 1.5 above the
        // head.
        var at = new Vector2(5, head + 1.5f + 0.5f);
        if (overhead == "sensor") Box("Zone", at, new Vector2(3, 1), layer: "Default", sensor: true);
        if (overhead == "solid") Box("Ceiling", at, new Vector2(3, 1));
        if (overhead == "ignored") Box("Ghost", at, new Vector2(3, 1), layer: "Ignore Raycast");
        w.player.JumpButtonDown();
        int jumping = w.FramesUntil(() => !w.player.isJumping);
        // A sensor does not block the body, so a short jump in that case comes from the probe and
        // not from a collision. An unhindered jump lasts ten frames or more.
        Assert.Equal(endsEarly, jumping < 10);
    }
}
