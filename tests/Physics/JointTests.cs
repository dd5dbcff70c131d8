/*
 * Hangs bodies on DistanceJoint components and measures their distance from a fixed pivot over
 * many frames. With maxDistanceOnly the joint is a rope that only limits the distance, and without
 * it a rod that keeps it. The far end is either a world point given by connectedAnchor or another
 * body given by connectedBody. The ranges allow a few hundredths of stretch, as the joint is
 * solved step by step.
 */
using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Xunit;
using static Gancho.Tests.Physics.PhysicsScene;

namespace Gancho.Tests.Physics;

[Collection("platform: JointTests")]
public sealed class JointTests : IDisposable
{
    readonly PhysicsScene scene = new();
    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The world position of the fixed end in every test, set high enough that a hanging body's
    /// distance is easy to read as its y below 10.
    /// </summary>
    static readonly Vector2 Pivot = new(0, 10);

    [Fact]
    public void RopeToAWorldPointHoldsAtMostItsLengthAndAllowsSlack()
    {
        var body = Box("Weight", Pivot - new Vector2(0, 1), new Vector2(0.5f, 0.5f));
        body.obj.AddComponent(new DistanceJoint { connectedAnchor = Pivot, distance = 3, maxDistanceOnly = true });
        body.velocity = new Vector2(4, 0);

        // Slack: the first steps are a free fall.
        scene.Frames(10);
        Assert.Equal(-9.81f * 10 / 60, body.velocity.Y, 3);
        Assert.Equal(4, body.velocity.X, 3);

        float longest = 0, shortest = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            scene.Frames(1);
            float d = Vector2.Distance(XY(body.obj), Pivot);
            longest = MathF.Max(longest, d);
            // The first two seconds are left out because the rope may still be slack then. After
            // that a short distance would mean the body had left its arc.
            if (i > 120) shortest = MathF.Min(shortest, d);
        }
        // The lower bound matters as well: it shows that the rope was really pulled tight and the
        // limit tested.
        Assert.InRange(longest, 2.9f, 3.02f);
        Assert.True(shortest > 2.8f, $"swinging on a taut rope, got {shortest}");
    }

    [Theory]
    [InlineData(true, 0f, 1.9f)]   // a rope lets the ends come closer
    [InlineData(false, 2.97f, 3.03f)] // a rod keeps the distance
    public void RopeOrRodWhenTheBodyMovesTowardsTheAnchor(bool maxDistanceOnly, float min, float max)
    {
        // The body starts at the full distance of 3 and heads for the pivot at 5 units per second.
        // In 20 frames a rope lets it come 1.67 closer, to about 1.33, while a rod holds it at 3.
        var body = Box("Weight", Pivot - new Vector2(0, 3), new Vector2(0.5f, 0.5f), gravityScale: 0);
        body.obj.AddComponent(new DistanceJoint { connectedAnchor = Pivot, distance = 3, maxDistanceOnly = maxDistanceOnly });
        body.velocity = new Vector2(0, 5);
        scene.Frames(20);
        Assert.InRange(Vector2.Distance(XY(body.obj), Pivot), min, max);
    }

    [Fact]
    public void RopeBetweenTwoBodiesLetsGoWhenSwitchedOff()
    {
        var hook = Box("Hook", Pivot, new Vector2(0.3f, 0.3f), gravityScale: 0);
        hook.bodyType = BodyType.Kinematic;
        var player = Box("Player", Pivot - new Vector2(0, 2));
        var rope = (DistanceJoint)hook.obj.AddComponent(new DistanceJoint { connectedBody = player, distance = 2.5f, maxDistanceOnly = true });

        scene.Frames(120);
        Assert.InRange(Vector2.Distance(XY(player.obj), Pivot), 2.4f, 2.52f);
        Assert.Equal(Pivot, XY(hook.obj)); // the hook is not pulled down

        rope.enabled = false;
        // With the joint off the player falls freely from about 2.5, some 1.27 units in half a
        // second, which takes it beyond 3.5.
        scene.Frames(30);
        Assert.True(Vector2.Distance(XY(player.obj), Pivot) > 3.5f);

        rope.enabled = true; // back on with the player far below: it is pulled back within reach
        scene.Frames(60);
        Assert.InRange(Vector2.Distance(XY(player.obj), Pivot), 2.3f, 2.6f);
    }
}
