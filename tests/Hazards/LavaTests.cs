using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Hazards;

public sealed class LavaTests : IDisposable
{
    readonly HazardWorld h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void LavaRisesFromTheFirstTouchOnlyAndIsBackAtItsStartAfterADeath()
    {
        var lavaObject = new SceneObject("Lava") { position = new Vector3(0, -5, 2) };
        // The offset puts the zone's centre at y = -5 + 3 = -2, where the player is placed below.
        lavaObject.AddComponent(new BoxCollider { size = new Vector2(4, 1), offset = new Vector2(0, 3), isTrigger = true });
        var lava = new Lava { velocidade = 0.05f };
        lavaObject.AddComponent(lava);
        var player = h.Player(new Vector2(10, 0)).obj;

        h.Frames(30);
        Assert.False(lava.subindo);
        Assert.Equal(new Vector3(0, -5, 2), lavaObject.position);

        player.position = new Vector3(0, -2, 0);
        h.Frames(1);
        Assert.True(lava.subindo);
        Assert.False(lava.col!.enabled);

        // One step of velocidade per physics step, with a second touch changing nothing.
        float y = lavaObject.position.Y;
        player.position = new Vector3(10, 0, 0);
        h.Frames(5);
        // The zone rises with the lava, so its centre is now 3 above the object.
        player.position = new Vector3(0, lavaObject.position.Y + 3, 0);
        h.Frames(5);
        Assert.Equal(y + 10 * 0.05f, lavaObject.position.Y, 4);
        Assert.False(lava.col.enabled);

        // The player leaves first; otherwise the zone that death switches on again could be
        // touched at once and restart the rise.
        player.position = new Vector3(10, 0, 0);
        h.hub.PlayerDeath();
        // The reset puts depth at 0, not at the 2 the object was made with.
        Assert.Equal(new Vector3(0, -5, 0), lavaObject.position);
        Assert.True(lava.col.enabled);
        h.Frames(30);
        Assert.False(lava.subindo);
        Assert.Equal(new Vector3(0, -5, 0), lavaObject.position);
    }

    [Fact]
    public void TheShippedLavaKillsByItsSurfaceNotByItsZone()
    {
        var lava = h.Make("Lava", Vector2.Zero);
        Assert.Empty(h.runtime.loadProblems);
        Assert.NotEqual("Espinho", lava.tag);
        var surface = lava.Find("Surface")!.GetComponent<TileMap>()!;
        Assert.NotEmpty(surface.hazards);
        Assert.All(surface.hazards, o => Assert.Equal("Espinho", o.tag));

        // The harmful cells ride up with the lava.
        var cell = surface.hazards[0];
        float y = cell.position.Y;
        var l = lava.GetComponent<Lava>()!;
        h.Frames(1);
        // Set directly, so no player or touch is needed to start the rise.
        l.subindo = true;
        h.Frames(10);
        Assert.Equal(y + 10 * l.velocidade, cell.position.Y, 4);
    }
}
