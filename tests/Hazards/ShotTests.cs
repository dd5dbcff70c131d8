/*
 * Flies fireballs and dark projectiles through small scenes of boxes and checks what makes them
 * burst, fly on, steer or return to their pool. The tests share one pattern: make the shot, set
 * its speed and collider by hand, run frames until it is tangible or bursting, then read its
 * fields and animation state. A burst shows as a changed animation state and ends when the object
 * goes inactive. xUnit builds a new instance for each test, so each has its own world.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Animation;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Hazards;

/// Fireballs and dark projectiles: when they burst and when they fly on.
public sealed class ShotTests : IDisposable
{
    readonly HazardWorld h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The shot is made straight from its template, with no eye animation to launch it, so speed
    /// and collider are set here. Tangibility is not touched: tests wait some frames for it.
    /// </summary>
    Foguinho Fireball(Vector2 at, Vector2 velocity)
    {
        var fire = h.Make("Foguinho", at).GetComponent<Foguinho>()!;
        fire.rb!.velocity = velocity;
        fire.col!.enabled = true;
        return fire;
    }

    [Fact]
    public void AFireballIgnoresForGoodAWallItWasInsideWhileIntangible()
    {
        // This wall surrounds the starting point, so the contact exists before the shot turns
        // tangible; the second wall lies ahead on its path.
        h.Box(Vector2.Zero, new Vector2(2, 2));
        h.Box(new Vector2(4, 0), new Vector2(1, 2));
        var fire = Fireball(Vector2.Zero, Vector2.Zero);
        // With no speed the shot stays inside the wall while it becomes tangible, and that must
        // not set off a burst.
        h.Frames(30);
        Assert.True(fire.tangivel);
        Assert.True(fire.col!.enabled);
        Assert.Equal("Foguinho", fire.anim!.currentState);

        // Out of the first wall and into the second: that contact begins while tangible.
        fire.rb!.velocity = new Vector2(6, 0);
        // The collider going off is the sign of the burst, which also stops the shot.
        h.FramesUntil(() => !fire.col.enabled, 60);
        Assert.Equal(Vector2.Zero, fire.rb.velocity);
        Assert.Equal("FoguinhoExp", fire.anim.currentState);
        // The shot must stop close to the near side of the second wall, whose centre is at x = 4,
        // and not pass into it.
        Assert.InRange(fire.obj.position.X, 3f, 3.8f);

        // The burst ends by switching it off, back in its pool.
        h.FramesUntil(() => !fire.obj.activeSelf, 60);
        Assert.False(fire.tangivel);
    }

    public static TheoryData<string, bool> Obstacles => new()
    {
        { "Teleporter", true },
        { "Espinho", true },
        { "Player", false },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void ShotsFlyThroughSensorsAndThePlayer(string tag, bool sensor)
    {
        // Two rows are sensors with different tags; the Player row is a solid box, so there the
        // tag alone has to let the shots through.
        h.Box(Vector2.Zero, new Vector2(1, 3), tag, sensor);
        var fire = Fireball(new Vector2(-3, 0), Vector2.Zero);
        // At rotation 0 the projectile flies up, so -90 sends it right, along the same way as the
        // fireball but half a unit higher.
        var dark = h.Make("DarkProjectile", new Vector2(-3, 0.5f), rotation: -90).GetComponent<DarkProjectile>()!;
        dark.projectileSpeed = 6;
        dark.col!.enabled = true;
        h.Frames(20);
        // Both must be tangible here, or passing the box would prove nothing about its tag.
        Assert.True(fire.tangivel && dark.tangivel);

        fire.rb!.velocity = new Vector2(6, 0);
        h.Frames(60);
        Assert.True(fire.obj.position.X > 2, $"fireball at {fire.obj.position}");
        Assert.True(dark.obj.position.X > 2, $"projectile at {dark.obj.position}");
        Assert.True(fire.col!.enabled && dark.col.enabled);
        Assert.Equal("Foguinho", fire.anim!.currentState);
        Assert.False(dark.parado);

        // The death that touching the player brings switches every shot off.
        h.hub.PlayerDeath();
        Assert.False(fire.obj.activeSelf || dark.obj.activeSelf);
        Assert.False(fire.tangivel || dark.tangivel);
    }

    [Fact]
    public void AFireballTakenOverInFlightKeepsItsTangibility()
    {
        // A pool of one object forces the second spawn to hand out the shot that is still flying.
        var pooler = new ObjectPooler { pools = [new ObjectPooler.Pool { tag = "Foguinho", template = Assets.Load<Template>("templates/Foguinho.json"), size = 1 }] };
        new SceneObject("Eye").AddComponent(pooler);
        var shot = pooler.SpawnFromPool("Foguinho", Vector2.Zero)!;
        var fire = shot.GetComponent<Foguinho>()!;
        h.Frames(30);
        Assert.True(fire.tangivel);

        // The shot was never switched off between the two spawns, so it does not go back to being
        // intangible.
        Assert.Same(shot, pooler.SpawnFromPool("Foguinho", new Vector2(3, 3)));
        Assert.True(fire.tangivel);

        // Once destroyed, the next spawn starts it afresh: intangible first, tangible after its
        // delay.
        fire.Destruir();
        pooler.SpawnFromPool("Foguinho", Vector2.Zero);
        Assert.False(fire.tangivel);
        h.Frames(30);
        Assert.True(fire.tangivel);
    }

    [Fact]
    public void ADarkProjectileBurstsOnAWallAndGoesBackToItsPool()
    {
        // With rotation 0 the projectile flies straight up into this wall, centred at y = 4.
        h.Box(new Vector2(0, 4), new Vector2(3, 1));
        var dark = h.Make("DarkProjectile", Vector2.Zero).GetComponent<DarkProjectile>()!;
        var look = dark.sprite!.GetComponent<Animator>()!;
        dark.projectileSpeed = 5;
        dark.col!.enabled = true;
        h.FramesUntil(() => dark.parado, 120);
        Assert.False(dark.col.enabled);
        Assert.Equal(Vector2.Zero, dark.rb!.velocity);
        Assert.Equal("DarkProjectileExp", look.currentState);
        // Being stopped is not the end: the burst animation still plays before the object is
        // switched off and its tangibility cleared.
        h.FramesUntil(() => !dark.obj.activeSelf, 60);
        Assert.False(dark.tangivel);
    }

    [Theory]
    [InlineData(0, -5, 0)]   // straight away from the target: no turn at all
    [InlineData(-5, 0, 1)]   // target on the left: turns counter-clockwise
    [InlineData(5, 0, -1)]   // on the right: clockwise
    public void AHomingShotTurnsByTheSineOfItsAngleToTheTarget(float targetX, float targetY, int turn)
    {
        // The shot points up at (0, 1). A target at (-5, 0) is 90 degrees to the left, sine 1, so
        // rotation grows; one at (0, -5) is 180 degrees away, sine 0, so nothing turns it round.
        h.Player(new Vector2(targetX, targetY));
        var dark = h.Make("DarkProjectile", Vector2.Zero).GetComponent<DarkProjectile>()!;
        dark.teleguiado = true;
        dark.projectileSpeed = 4;
        h.Frames(20);
        float rotation = dark.rb!.rotation;
        Assert.Equal(turn, Math.Sign(rotation));
        if (turn == 0)
        {
            // Exact values are compared on purpose: even a tiny turn would tip the shot out of
            // this balance.
            Assert.Equal(0f, rotation);
            Assert.Equal(new Vector2(0, 4), dark.rb.velocity);
        }
    }

    [Fact]
    public void AHomingShotOutOfTimeBurstsButFliesAndSteersUntilTheBurstEnds()
    {
        h.Player(new Vector2(-6, 0));
        var dark = h.Make("DarkProjectile", Vector2.Zero).GetComponent<DarkProjectile>()!;
        var look = dark.sprite!.GetComponent<Animator>()!;
        dark.timeToLive = 0.2f;
        dark.ttl = 0.2f;
        dark.teleguiado = true;
        dark.projectileSpeed = 4;
        // The animation state marks this burst, because unlike a hit on a wall it does not stop
        // the shot.
        h.FramesUntil(() => look.currentState == "DarkProjectileExp", 30);
        var at = dark.obj.position;
        float rotation = dark.rb!.rotation;
        h.Frames(5);
        Assert.True(dark.obj.activeSelf);
        Assert.NotEqual(at, dark.obj.position);
        // The player is on the left, so continued steering shows as a growing rotation.
        Assert.True(dark.rb.rotation > rotation);
        Assert.Equal("DarkProjectileExp", look.currentState);
        h.FramesUntil(() => !dark.obj.activeSelf, 60);
    }

    [Fact]
    public void TheProjectilePictureStaysUprightWhileTheBodySpins()
    {
        var dark = h.Make("DarkProjectile", Vector2.Zero).GetComponent<DarkProjectile>()!;
        dark.rb!.angularVelocity = 400;
        for (int i = 0; i < 30; i++)
        {
            h.Frames(1);
            // Checked after each frame, since the picture has to undo the body's turn every time
            // and not just at the end.
            Assert.Equal(0f, dark.sprite!.obj.rotation);
        }
        // Shows that the body really turned; without it the loop would pass on a shot that stood
        // still.
        Assert.NotEqual(0f, dark.obj.rotation);
    }
}
