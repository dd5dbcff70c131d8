using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Game;
using Gancho.Tests.Hazards;
using Xunit;

namespace Gancho.Tests.Feel;

/// A light stops at solid ground, a little past the wall's face, and not at what it is not told
/// to stop at; a light without occluders reaches its full radius everywhere.
public sealed class LightOcclusionTests
{
    [Theory]
    // occluder layers, reach right (wall 2 units away, bleed 0.5), up, left
    [InlineData("Ground", 2.5f, 6f, 6f)]
    [InlineData("", 6f, 6f, 6f)]
    [InlineData("Pivot", 6f, 6f, 6f)]
    public void ALightReachesTheWallsFaceAndNoFurther(string layers, float right, float up, float left)
    {
        using var h = new HazardWorld();
        h.Box(new Vector2(3, 0), new Vector2(2, 4));
        var o = new SceneObject("Lamp");
        var light = o.AddComponent(new Light2D { outerRadius = 6 });
        if (layers.Length > 0) light.occluders = LayerMask.GetMask(layers);
        h.Frames(2);
        Span<float> reach = stackalloc float[4];
        LightOcclusion.Reach(light, 6, reach);
        Assert.Equal(right, reach[0], 3);
        Assert.Equal(up, reach[1], 3);
        Assert.Equal(left, reach[2], 3);
    }
}

/// Tile-map ground stops light as boxes do: a lamp in the open air of a level sees walls round it.
public sealed class LevelLightTests
{
    [Fact]
    public void ALightInALevelIsStoppedByItsTileGround()
    {
        using var world = new GameWorld();
        world.Load("Fase3");
        world.Frames(2);
        var at = GameMaster.player!.obj.position + new Vector3(0, 1, 0);
        var lamp = new SceneObject("Lamp") { position = at };
        var light = lamp.AddComponent(new Light2D { outerRadius = 60, occluders = LayerMask.GetMask("Ground") });
        world.Frames(1);
        Span<float> reach = stackalloc float[8];
        LightOcclusion.Reach(light, 60, reach);
        foreach (var r in reach) Assert.InRange(r, 0.6f, 59.9f);
    }
}
