using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Physics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Hazards;

/// The grapple's red flash and the false wall: both fade a material's opacity.
public sealed class FlashAndWallTests : IDisposable
{
    /// <summary>
    /// A power of two, so float holds it exactly. A half-second fade loses 1/32 per frame, also
    /// exact, which lets the wall tests compare opacity without a tolerance; 1/60 would not.
    /// </summary>
    const float Dt = 1 / 64f;
    readonly HazardWorld h = new();

    public void Dispose() => h.Dispose();

    FieldOfView Flash(int rayCount, float fov, float viewDistance)
    {
        var flash = h.Make("FieldOfView", Vector2.Zero).GetComponent<FieldOfView>()!;
        // The values are set before the component's first frame. With reachOfHook off, the rays
        // run to the viewDistance given here.
        flash.rayCount = rayCount;
        flash.fov = fov;
        flash.viewDistance = viewDistance;
        flash.reachOfHook = false;
        h.Frames(1);
        return flash;
    }

    [Theory]
    [InlineData("Ground", 0.5f)]
    [InlineData("Player", 3f)]   // not on the flash's layers: the ray goes through
    public void OneStepMakesTwoRaysAndOneTriangleCutAtTheWall(string wallLayer, float reach)
    {
        // The box is 1 wide and centred at x = 1, so its near face is at 0.5: the length of the
        // first ray when the layer counts as a wall.
        h.Box(new Vector2(1, 0), new Vector2(1, 2), layer: wallLayer);
        var flash = Flash(rayCount: 1, fov: 90, viewDistance: 3);
        // One step over 90 degrees gives a ray along +X and one along -Y, so the mesh is the
        // origin plus two ends. The origin's z of 1 tells a hit from a miss.
        flash.FlashView(new Vector3(0, 0, 1));

        var mesh = flash.mesh!;
        Assert.Equal(3, mesh.vertices.Length);
        Assert.Equal(new Vector3(0, 0, 1), mesh.vertices[0]);
        // A ray that hits lies at the hit point with z 0; one that misses keeps the origin's z.
        Assert.Equal(reach, mesh.vertices[1].X, 5);
        Assert.Equal(0f, mesh.vertices[1].Y, 5);
        Assert.Equal(reach < 3 ? 0f : 1f, mesh.vertices[1].Z);
        Assert.Equal(0f, mesh.vertices[2].X, 5);
        Assert.Equal(-3f, mesh.vertices[2].Y, 5);
        Assert.Equal(1f, mesh.vertices[2].Z);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.triangles);
        Assert.Equal(new Vector2[3], mesh.uv);
        Assert.Equal(flash.flashAlpha, flash.mat!.color.W, 6);
        Assert.Same(flash.mat, flash.GetComponent<MeshRenderer>()!.material);
    }

    [Fact]
    public void TheFlashFadesAtItsRateAndANewOneStartsAtFullStrength()
    {
        var flash = Flash(rayCount: 4, fov: 360, viewDistance: 2);
        Assert.Equal(0f, flash.mat!.color.W);
        flash.FlashView(Vector3.Zero);
        // 16 frames of 1/64 s make the 0.25 s used in the next line.
        h.Frames(16, Dt);
        Assert.Equal(flash.flashAlpha - flash.fadePerSecond * 0.25f, flash.mat.color.W, 4);
        Assert.Equal(new Vector4(1, 0, 0, flash.mat.color.W), flash.mat.color);

        flash.FlashView(new Vector3(5, 5, 0));
        Assert.Equal(flash.flashAlpha, flash.mat.color.W, 6);
        Assert.Equal(new Vector3(5, 5, 0), flash.mesh!.vertices[0]);
        Assert.Equal(new Vector3(7, 5, 0), flash.mesh.vertices[1]);
        // Four steps make five rays, at vertices 1 to 5. Over 360 degrees the last ray points the
        // same way as the first, which closes the circle.
        Assert.Equal(flash.mesh.vertices[1].X, flash.mesh.vertices[5].X, 4);

        h.Frames(84, Dt);
        // The last step may carry alpha a little below zero. After that it must stop changing,
        // which the ten further frames check.
        Assert.True(flash.mat.color.W <= 0);
        float gone = flash.mat.color.W;
        h.Frames(10, Dt);
        Assert.Equal(gone, flash.mat.color.W);
    }

    [Fact]
    public void ALaterFlashDestroysItselfAndTheFirstKeepsItsPlace()
    {
        var first = Flash(1, 90, 1);
        var second = h.Make("FieldOfView", Vector2.Zero).GetComponent<FieldOfView>()!;
        h.Frames(1);
        Assert.True(second.isDestroyed);
        Assert.Same(first, FieldOfView.instance);
        Assert.Same(first, GameMaster.fov);
    }

    FauxWall Wall()
    {
        var wall = h.Make("FauxWall", Vector2.Zero).GetComponent<FauxWall>()!;
        Assert.Empty(h.runtime.loadProblems);
        return wall;
    }

    static float Opacity(FauxWall wall) => wall.tilemapRenderer!.material!.color.W;

    [Fact]
    public void AFalseWallFadesInHalfASecondAndItsSensorGoesOffTheFrameAfter()
    {
        var wall = Wall();
        var player = h.Player(new Vector2(-3, 1)).obj;
        h.Frames(2, Dt);
        player.position = new Vector3(1, 1.5f, 0);
        // The wait ends on the frame that sets sumir, and that frame already takes the first fade
        // step, so opacity is 31/32 here.
        h.FramesUntil(() => wall.sumir, 5, Dt);
        int k = 1;
        Assert.Equal(1 - 1 / 32f, Opacity(wall));
        // k counts the steps taken. The pass with k = 31 reaches 1 - 32/32 = 0 and leaves k at 32,
        // which is half a second at 1/64.
        for (; Opacity(wall) > 0; k++)
        {
            // Out and back in again halfway: the second entry changes nothing.
            if (k == 8) player.position = new Vector3(-3, 1, 0);
            if (k == 12) player.position = new Vector3(1, 1.5f, 0);
            h.Frames(1, Dt);
            Assert.Equal(1 - (k + 1) / 32f, Opacity(wall));
            // The sensor is still on in the very frame that brings opacity to 0; it goes off one
            // frame later.
            Assert.True(wall.col!.enabled);
        }
        Assert.Equal(32, k);
        h.Frames(1, Dt);
        Assert.False(wall.col!.enabled);
        Assert.Equal(new Vector4(1, 1, 1, 0), wall.tilemapRenderer!.material!.color);
    }

    [Fact]
    public void ADeathMidFadeBringsTheWallBackWholeAndItFadesAnewOnTheNextEntry()
    {
        var wall = Wall();
        var player = h.Player(new Vector2(-3, 1)).obj;
        h.Frames(2, Dt);
        player.position = new Vector3(1, 1.5f, 0);
        h.FramesUntil(() => wall.sumir, 5, Dt);
        h.Frames(12, Dt);   // about 0.2 s in
        // 13 steps are done, one in the wait and 12 here, so opacity is 19/32, about 0.59.
        Assert.InRange(Opacity(wall), 0.5f, 0.7f);

        h.hub.PlayerDeath();
        // No frame runs between the raise and these checks: the handler itself must restore the
        // wall.
        Assert.Equal(1f, Opacity(wall));
        Assert.True(wall.col!.enabled);
        Assert.False(wall.sumir);
        // The player is still standing inside, and that alone must not start a new fade. It has to
        // leave and enter again.
        h.Frames(10, Dt);
        Assert.Equal(1f, Opacity(wall));

        player.position = new Vector3(-3, 1, 0);
        h.Frames(2, Dt);
        player.position = new Vector3(1, 1.5f, 0);
        h.FramesUntil(() => Opacity(wall) < 1, 5, Dt);
        Assert.Equal(1 - 1 / 32f, Opacity(wall));
    }
}
