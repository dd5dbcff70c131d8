/*
 * Presses the grapple and drops the player in a bare world, then reads the reticle, the flash, the
 * refused event and the sprite's scale. Tiles and Spawn come before Start. The tests that need the
 * player in the air take it from Airborne, which switches gravity off so that distances to the
 * pivots hold still. xUnit builds the class anew for each test, so the world field is not shared
 * between them.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Gancho.Tests.Player;
using Xunit;

namespace Gancho.Tests.Feel;

/// The hook's reticle and refused-press cue, and the character's squash on landing.
public sealed class HookAndCharacterTests : IDisposable
{
    readonly PlayerWorld world = new();

    public void Dispose() => world.Dispose();

    static SceneObject Pivot(string name, Vector2 at)
    {
        var o = new SceneObject(name) { layer = LayerMask.NameToLayer("Pivot") };
        o.position = new Vector3(at, 0);
        o.AddComponent(new CircleCollider { radius = 0.3f, isTrigger = true });
        return o;
    }

    HookReticle Reticle() => world.player.obj.Find("Effects")!.GetComponent<HookReticle>()!;

    PlayerController Airborne()
    {
        world.Spawn(new Vector2(0, 9.25f));
        world.Start();
        world.player.rb!.gravityScale = 0;
        world.Frames(2);
        return world.player;
    }

    [Fact]
    public void TheReticleMarksThePivotAPressTakesOnlyWhileOneIsInReach()
    {
        var p = Airborne();
        // From the spawn point (0, 9.25), ahead is 3.25 units off and behind about 2.14, so a rule
        // of plain nearest pivot would mark the wrong one.
        var ahead = Pivot("ahead", new Vector2(3, 10.5f));
        var behind = Pivot("behind", new Vector2(-2, 10));
        world.Frames(1);
        Assert.Same(ahead, Reticle().marked);

        p.GrappleButton();
        Assert.Same(ahead, p.grapple!.obj.parent);
        world.Frames(1);
        Assert.Null(Reticle().marked);   // the hook is out: a press would not fire

        // The hook and the player's flag are both reset by hand, so the null below comes from the
        // distance and not from a hook still out.
        p.grapple.Cancel();
        p.isGrappled = false;
        ahead.position = behind.position = new Vector3(30, 30, 0);
        world.Frames(2);
        Assert.Null(Reticle().marked);   // nothing in reach
    }

    [Fact]
    public void AMissFlashesOutToTheHooksOwnReachAndIsGoneInHalfASecond()
    {
        var fov = SceneObject.Instantiate(Template.Load("templates/FieldOfView.json"), Vector3.Zero).GetComponent<FieldOfView>()!;
        var p = Airborne();
        p.fov = fov;
        world.Frames(1);
        p.GrappleButton();
        Assert.False(p.isGrappled);
        var mesh = fov.mesh!;
        float reach = p.grapple!.alcance;
        // The edge from vertex 0 to vertex 1 measures the flash's length, which must match the
        // hook's alcance to three decimals.
        Assert.Equal(reach, Vector3.Distance(mesh.vertices[0], mesh.vertices[1]), 3);
        Assert.True(fov.mat!.color.W < 0.3f, $"the flash starts at {fov.mat.color.W}");
        world.Frames(30);
        Assert.True(fov.mat.color.W <= 0, $"the flash still shows at {fov.mat.color.W}");
    }

    [Fact]
    public void APressOnTheGroundShowsTheRefusedCueAndFiresNothing()
    {
        world.Tiles(new Vector2(-10, -1), "####################");
        world.Spawn(new Vector2(0, 0));
        world.Start();
        world.Settle();
        int refused = 0;
        world.player.grappleRefused += () => refused++;
        world.player.GrappleButton();
        Assert.Equal(1, refused);
        Assert.False(world.player.grapple!.isOut);
    }

    [Fact]
    public void ALandingSquashesTheSpriteWithItsFeetOnTheGround()
    {
        world.Tiles(new Vector2(-10, -1), "####################");
        world.Spawn(new Vector2(0, 4));
        world.Start();
        var sprite = world.player.obj.Find("Sprite")!;
        var animator = sprite.GetComponent<PlayerAnimator>()!;
        world.FramesUntil(() => world.probes.onGround);
        world.Frames(1);
        var scale = animator.drawnScale;
        Assert.True(scale.Y < 0.95f && scale.X > 1.05f, $"no squash: {scale}");
        // Feet stay on the ground row: the pivot is the centre, so the sprite drops by half its loss.
        Assert.Equal(0.5f * (scale.Y - 1), sprite.localPosition.Y, 4);
        world.Frames(30);
        // Equality is exact: the scale has to settle on one, not just come near it.
        Assert.Equal(Vector2.One, animator.drawnScale);
        Assert.Equal(0f, sprite.localPosition.Y);
    }
}
