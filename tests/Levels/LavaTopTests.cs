/*
 * Lets a Lava object wake under a player and rise against a LavaTop limit, then reports a death
 * through the hub to check that the limit does not block the reset.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Gancho.Tests.Hazards;
using Xunit;

namespace Gancho.Tests.Levels;

public sealed class LavaTopTests
{
    [Fact]
    public void RisingLavaStopsAtTheTopOfItsShaftAndStillDropsBackOnADeath()
    {
        using var h = new HazardWorld();
        var o = new SceneObject("Lava") { position = new Vector3(0, -5, 0) };
        // The trigger's centre is -5 + 3 = -2, right where the player stands, so the first frame
        // wakes the lava.
        o.AddComponent(new BoxCollider { size = new Vector2(4, 1), offset = new Vector2(0, 3), isTrigger = true });
        var lava = o.AddComponent(new Lava { velocidade = 0.5f });
        o.AddComponent(new LavaTop { topY = -2 });
        var player = h.Player(new Vector2(0, -2)).obj;
        h.Frames(1);
        Assert.True(lava.subindo);
        // Moves the player well clear of the 4-wide trigger.
        player.position = new Vector3(20, 0, 0);

        h.Frames(30);
        Assert.Equal(-2f, o.position.Y);
        // The limit holds the height at -2 while the rising flag stays set.
        Assert.True(lava.subindo);

        h.hub.PlayerDeath();
        h.Frames(1);
        Assert.Equal(-5f, o.position.Y);
        Assert.False(lava.subindo);
    }
}
