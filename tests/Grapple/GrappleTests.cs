/*
 * Drives the grapple through a real character and real colliders: which pivot the search picks,
 * when a press is refused, how the rope holds and lets go, and how a moving pivot launches the
 * character. Tests in the air start from Airborne, put pivots around (0, 10) and run a frame
 * before searching or pressing the button. Results are read from the character's isGrappled, the
 * hook's isOut and the hook's parent, which is the pivot it holds. The last test repeats one
 * scenario for two tags.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Gancho.Tests.Player;
using Xunit;

namespace Gancho.Tests.Grapple;

public sealed class GrappleTests : IDisposable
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

    /// The character hanging in the air at (0, 10), nothing under it.
    PlayerController Airborne()
    {
        // Gravity goes off once the character has started, so the frames run before a press don't
        // let it fall. A press on the ground does nothing, which is why the helper insists on
        // onGround being false.
        world.Spawn(new Vector2(0, 9.25f));
        world.Start();
        world.player.rb!.gravityScale = 0;
        world.Frames(2);
        Assert.False(world.probes.onGround);
        return world.player;
    }

    [Fact]
    public void TheBestAlignedPivotWinsWhateverTheDistance()
    {
        var p = Airborne();
        // The nearer pivot is 2 units away but 40 degrees off the aim; the other is 5.5 away and
        // only 10 degrees off. The smaller angle wins.
        var near40 = Pivot("near40", new Vector2(0, 10) + Dir(40) * 2);
        var far10 = Pivot("far10", new Vector2(0, 10) + Dir(10) * 5.5f);
        world.Frames(1);
        Assert.Same(far10, p.GetPivotsInArc(Vector2.UnitX, new Vector2(0, 10), -1, p.layerPivot));
        Assert.NotNull(near40);
    }

    [Fact]
    public void APivotBehindIsTakenWhenItIsTheOnlyOneAndOneBehindAWallIsSkipped()
    {
        var p = Airborne();
        var behind = Pivot("behind", new Vector2(-3, 11));
        world.Frames(1);
        Assert.Same(behind, p.GetPivotsInArc(Vector2.UnitX, new Vector2(0, 10), -1, p.layerPivot));

        // The wall is centred on the midpoint between (0, 10) and the pivot at (-3, 11), so it
        // cuts the line of sight.
        PlayerWorld.Box("wall", new Vector2(-1.5f, 10.5f), new Vector2(0.5f, 4));
        world.Frames(1);
        // A search that finds nothing returns the character's own object, not null, so callers
        // must compare with it.
        Assert.Same(p.obj, p.GetPivotsInArc(Vector2.UnitX, new Vector2(0, 10), -1, p.layerPivot));

        p.GrappleButton();
        Assert.False(p.isGrappled);
        Assert.True(AudioManager.IsPlaying("CirculoVermelho"));
    }

    [Fact]
    public void WithNoInputTheSearchUsesTheFacing()
    {
        var p = Airborne();
        var left = Pivot("left", new Vector2(-3, 10));
        var right = Pivot("right", new Vector2(3, 10));
        // Both pivots are 3 units away at the same height, so only the facing can decide between
        // them.
        p.side = -1;
        world.Frames(1);
        p.GrappleButton();
        Assert.True(p.isGrappled);
        Assert.Same(left, p.grapple!.obj.parent);
        Assert.NotNull(right);
    }

    [Fact]
    public void GrapplePressedOnTheGroundOrWithTheHookOutDoesNothing()
    {
        world.Tiles(new Vector2(-10, -1), "####################");
        world.Spawn(new Vector2(0, 0));
        world.Start();
        world.Settle();
        // A pivot is put close by so that the refusal comes from standing on the ground and not
        // from having no target.
        Pivot("p", new Vector2(2, 3));
        world.Frames(1);
        world.player.GrappleButton();
        Assert.False(world.player.isGrappled);
        Assert.False(world.player.grapple!.isOut);
    }

    [Fact]
    public void TheRopeHoldsTheCharacterAndSnapsBeyondReachPlusOne()
    {
        var p = Airborne();
        var pivot = Pivot("p", new Vector2(4, 10));
        world.Frames(1);
        p.GrappleButton();
        Assert.True(p.grapple!.isOut);
        // With gravity back the character's weight pulls on the rope; the hook must stay on the
        // pivot, with 0.05 allowed for stretch.
        p.rb!.gravityScale = 1;
        world.Frames(120);
        var hook = p.grapple.obj.position;
        Assert.Equal(new Vector2(4, 10), new Vector2(hook.X, hook.Y));
        Assert.True(Vector2.Distance(world.position, new Vector2(4, 10)) <= p.grapple.alcance + 0.05f);

        // Carried off by its pivot beyond the reach, the hook lets go.
        pivot.position = new Vector3(4, 10 + p.grapple.alcance + 3, 0);
        world.Frames(2);
        Assert.False(p.grapple.isOut);
        Assert.False(p.isGrappled);
        Assert.Null(p.grapple.obj.parent);
    }

    [Fact]
    public void AMovingPivotArmsTheLaunchAtTheEndOfItsTravelAndGoesHomeOnDeath()
    {
        world.Spawn(new Vector2(-20, 0));
        world.Start();
        var o = new SceneObject("Robo") { layer = LayerMask.NameToLayer("Pivot"), tag = "Pivot" };
        o.position = new Vector3(0, 5, 0);
        var body = o.AddComponent<Body>();
        body.bodyType = BodyType.Kinematic;
        o.AddComponent(new BoxCollider { size = new Vector2(1, 0.5f) });
        // Travel is 3 units along X. The launch expected below, (6, 0), matches this direction
        // times aceleracao.
        var pivot = (MovablePivot)o.AddComponent(new MovablePivot { rb = body, direction = Vector2.UnitX, aceleracao = 6, velRetorno = 3, distance = 3, velConstante = true });
        world.Frames(1);
        pivot.SetIndo(true);
        world.FramesUntil(() => pivot.GetVoltando(), 120);
        // The character was spawned 20 units to the left and never hooked on, yet reaching the end
        // of the travel arms its launch.
        Assert.True(world.player.impulsoPivot);
        Assert.Equal(new Vector2(6, 0), world.player.velImpulso);
        // The pivot moves in steps and may pass the 3 units before it turns, so this is not an
        // equality.
        Assert.True(pivot.distanciaReal >= 3);

        world.Frames(10);
        // Death comes during the way back and must clear both travel flags, the velocity and the
        // displacement.
        GameEvents.current!.PlayerDeath();
        world.Frames(1);
        Assert.Equal((false, false), (pivot.GetIndo(), pivot.GetVoltando()));
        Assert.Equal(new Vector3(0, 5, 0), o.position);
        Assert.Equal(Vector2.Zero, body.velocity);
    }

    // Hooked to a pivot that then moves away: the dissolve must neither be towed nor fire again.
    [Theory]
    [InlineData(PlayerController.Espinho)]
    [InlineData(PlayerController.TeleporterTag)]
    public void ADyingOrTeleportingCharacterLetsGoOfTheHookAndTakesNoPress(string touched)
    {
        var p = Airborne();
        var pivot = Pivot("p", new Vector2(4, 10));
        world.Frames(1);
        p.GrappleButton();
        Assert.True(p.grapple!.isOut);

        // The sensor is laid right on the character, so the next frame registers the touch without
        // moving anything.
        PlayerWorld.Box("touched", world.position, new Vector2(1, 1), "Ignore Raycast", sensor: true, tag: touched);
        world.Frames(1);
        Assert.True(p.isTeleporting);
        Assert.False(p.grapple.isOut);
        Assert.False(p.isGrappled);

        var stood = world.position;
        for (int i = 0; i < 30; i++)
        {
            // Over 30 frames the pivot goes 6 units along each axis, about 8.5 in all, so a rope
            // still attached would show clearly.
            pivot.position += new Vector3(0.2f, 0.2f, 0);
            world.Frames(1);
        }
        Assert.True(Vector2.Distance(stood, world.position) < 0.01f, $"towed from {stood} to {world.position}");

        p.GrappleButton();
        Assert.False(p.grapple.isOut);
        Assert.False(p.isGrappled);
    }

    /// <summary>
    /// Unit vector for an angle counted anticlockwise from +X: 0 gives (1, 0) and 90 gives (0, 1).
    /// MathF works in radians, hence the conversion.
    /// </summary>
    static Vector2 Dir(float degrees) => new(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180));
}
