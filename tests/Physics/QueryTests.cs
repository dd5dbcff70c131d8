using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Xunit;
using static Gancho.Tests.Physics.PhysicsScene;

namespace Gancho.Tests.Physics;

[Collection("platform: QueryTests")]
public sealed class QueryTests : IDisposable
{
    readonly PhysicsScene scene = new();
    public void Dispose() => scene.Dispose();

    // Looking down from the origin: the box the ray starts in, a wall on the ignored layer, a
    // spike sensor, then the floor.
    void BuildColumn()
    {
        Box("Self", new Vector2(0, 0), gravityScale: 0);
        Wall("Ghost", new Vector2(0, -1), new Vector2(2, 0.2f), layer: "Ignore Raycast");
        Wall("Spikes", new Vector2(0, -2), new Vector2(2, 0.2f), trigger: true, layer: "Hazard");
        Wall("Floor", new Vector2(0, -4), new Vector2(2, 1), layer: "Ground");
    }

    [Theory]
    [InlineData(0f, -1f, 100f, null, "Spikes", 1.9f)]           // first collider met, a sensor at that
    [InlineData(0f, -10f, 100f, null, "Spikes", 1.9f)]          // the direction's length does not matter
    [InlineData(0f, -1f, 100f, "Ground", "Floor", 3.5f)]        // the mask skips the sensor
    [InlineData(0f, -1f, 100f, "Ignore Raycast", null, 0f)]     // that layer is never seen
    [InlineData(0f, -1f, 1.5f, null, null, 0f)]                 // out of reach
    [InlineData(0f, 1f, 100f, null, null, 0f)]                  // the box the ray starts in is not met
    [InlineData(0f, 0f, 100f, null, null, 0f)]                  // no direction, no hit
    public void RaycastReturnsTheFirstColliderOnTheMask(float dx, float dy, float distance, string? maskLayer, string? expected, float expectedDistance)
    {
        BuildColumn();
        int mask = maskLayer is null ? ~0 : LayerMask.GetMask(maskLayer);
        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(dx, dy), distance, mask);
        Assert.Equal(expected, hit.collider?.obj.name);
        if (expected is null) { Assert.False(hit); return; }
        Assert.True(hit);
        Assert.Equal(expectedDistance, hit.distance, 3);
        Assert.Equal(0, hit.point.X, 3);
        Assert.Equal(-expectedDistance, hit.point.Y, 3);
        Assert.Equal(Vector2.UnitY, hit.normal);
    }

    // Many rays from one point, as a light's fan casts them, go exactly as far as one ray cast
    // each: through a tile map's outline, boxes, a sensor, the ignored layer and the box the
    // rays start in, with and without a mask, and out of reach of all of it.
    [Theory]
    [InlineData(0.3f, 0.4f, 6f, null)]
    [InlineData(0.3f, 0.4f, 6f, "Ground")]
    [InlineData(-2.2f, 1.1f, 3f, null)]
    [InlineData(40f, 40f, 2f, null)]
    public void RayDistancesGoAsFarAsOneRaycastEach(float x, float y, float distance, string? maskLayer)
    {
        BuildColumn();
        Obj("Map", new Vector2(-4, -3), "Ground").AddComponent(new TileMap
        {
            rows = ["#....##", "#.....#", "#######"],
            legend = [new TileLegend { @char = "#", kind = TileLegend.Solid, tile = "ground" }],
        });
        Wall("Pillar", new Vector2(1.5f, 1), new Vector2(0.5f, 3), layer: "Ground");
        scene.Frames(1);
        int mask = maskLayer is null ? ~0 : LayerMask.GetMask(maskLayer);
        var origin = new Vector2(x, y);
        var directions = new Vector2[96];
        for (int k = 0; k < directions.Length; k++) directions[k] = new Vector2(MathF.Cos(MathF.Tau * k / 96), MathF.Sin(MathF.Tau * k / 96)) * (1 + k % 3);
        var distances = new float[96];
        Physics2D.RayDistances(origin, directions, distance, mask, distances);
        int hits = 0;
        for (int k = 0; k < directions.Length; k++)
        {
            var hit = Physics2D.Raycast(origin, directions[k], distance, mask);
            Assert.Equal(hit ? hit.distance : float.PositiveInfinity, distances[k]);
            if (hit) hits++;
        }
        Assert.True(x > 10 ? hits == 0 : hits > 10, $"{hits} rays met something");
    }

    [Fact]
    public void RaysSeeCollidersWhereTheyAreNowAndNotWhenSwitchedOff()
    {
        var wall = Wall("Wall", new Vector2(3, 0), new Vector2(1, 1));
        Assert.Equal(2.5f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).distance, 3);
        wall.obj.position = new Vector3(5, 0, 0); // game code moves a collider without a body
        Assert.Equal(4.5f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).distance, 3);
        wall.enabled = false;
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX));
        wall.enabled = true;
        wall.obj.SetActive(false);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX));
    }

    [Fact]
    public void CircleOverlapFindsCollidersOnTheMaskInCreationOrder()
    {
        var a = Wall("A", new Vector2(0, 0), new Vector2(1, 1));
        var b = Wall("B", new Vector2(3, 0), new Vector2(1, 1), layer: "Pivot");
        var zone = Wall("Zone", new Vector2(0, 3), new Vector2(1, 1), trigger: true, layer: "Hazard");
        var c = (CircleCollider)Obj("C", new Vector2(10, 0)).AddComponent(new CircleCollider { radius = 0.5f });

        Assert.Equal(new Collider[] { a, b }, Physics2D.OverlapCircleAll(new Vector2(1.5f, 0), 1.2f));
        Assert.Equal(new Collider[] { b }, Physics2D.OverlapCircleAll(new Vector2(1.5f, 0), 1.2f, LayerMask.GetMask("Pivot")));
        Assert.Same(a, Physics2D.OverlapCircle(new Vector2(1.5f, 0), 1.2f));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(1.5f, 0), 0.9f));
        Assert.Same(zone, Physics2D.OverlapCircle(new Vector2(0, 2), 0.6f));
        Assert.Same(c, Physics2D.OverlapCircle(new Vector2(10.9f, 0), 0.5f));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(11.1f, 0), 0.5f));

        var results = new List<Collider>();
        b.enabled = false;
        Assert.Equal(1, Physics2D.OverlapCircleAll(new Vector2(1.5f, 0), 1.2f, results, ~0));
        Assert.Equal(new Collider[] { a }, results);
    }

    [Fact]
    public void BoundsFollowTheObjectOffsetAndScale()
    {
        var box = Wall("Box", new Vector2(2, 3), new Vector2(2, 1));
        box.offset = new Vector2(1, 0);
        box.obj.localScale = new Vector2(2, 2);
        Assert.Equal(new Vector2(4, 3), box.bounds.center);
        Assert.Equal(new Vector2(2, 1), box.bounds.extents);
        // The shape in the world is scaled too: a ray from the left meets it at x = 2.
        Assert.Equal(2, Physics2D.Raycast(new Vector2(-5, 3), Vector2.UnitX).point.X, 3);
    }
}
