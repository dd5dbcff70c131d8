/*
 * Checks how the pooler builds its copies, hands them out and destroys them. Pooler makes a
 * shooter with the given pools, and the tests then call SpawnFromPool and DestroyPool and look
 * into poolDictionary, where each tag has its queue of copies. Copies are told apart by reference,
 * which makes the rotation visible. LogCapture collects the messages for tags that are unknown or
 * repeated.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Tests.Storage;
using Xunit;

namespace Gancho.Tests.Hazards;

/// Counts its enabled hooks, to see when the pool switches a copy on.
public sealed class EnableCounter : Behaviour
{
    public int enabledCount;
    protected override void Enabled() => enabledCount++;
}

public sealed class ObjectPoolerTests : IDisposable
{
    readonly HazardWorld h = new();
    /// <summary>
    /// The type in this JSON names the class above, so the two must be renamed together.
    /// </summary>
    readonly Template box = Template.FromJson("Box", """{ "name": "Box", "components": [ { "type": "EnableCounter" } ] }""");

    public void Dispose() => h.Dispose();

    ObjectPooler Pooler(params ObjectPooler.Pool[] pools)
    {
        // The shooter has a depth of 9, so a copy that took its depth from it would fail the
        // zero-depth check.
        var shooter = new SceneObject("Shooter") { position = new Vector3(5, 5, 9) };
        // The pools are set before the component is added, because adding it builds the copies:
        // the tests read the dictionary without running a frame.
        var pooler = new ObjectPooler { pools = pools.ToList() };
        shooter.AddComponent(pooler);
        return pooler;
    }

    [Fact]
    public void CopiesGoOutInStrictRotationAtZeroDepth()
    {
        var pooler = Pooler(new ObjectPooler.Pool { tag = "Box", template = box, size = 3 });
        var queue = pooler.poolDictionary["Box"];
        Assert.Equal(3, queue.Count);
        Assert.All(queue, o => Assert.False(o.activeSelf));
        Assert.All(queue, o => Assert.Null(o.parent));

        var a = pooler.SpawnFromPool("Box", new Vector2(1, 1))!;
        var b = pooler.SpawnFromPool("Box", new Vector2(2, 2))!;
        var c = pooler.SpawnFromPool("Box", new Vector2(3, 3))!;
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        // Read after the first hand-out, so it already includes that switch-on and only a further
        // one would change it.
        int aEnabled = a.GetComponent<EnableCounter>()!.enabledCount;

        // The copy is moved off, with a depth of 7, to show that the next spawn sets all three
        // coordinates.
        a.position = new Vector3(-4, -4, 7);
        var d = pooler.SpawnFromPool("Box", new Vector2(4, 4));
        Assert.Same(a, d);
        Assert.Equal(new Vector3(4, 4, 0), a.position);
        // Taken over while still on: moved, not switched on again.
        Assert.Equal(aEnabled, a.GetComponent<EnableCounter>()!.enabledCount);

        // A copy that switched itself off waits for its turn, then comes back on.
        b.SetActive(false);
        var e = pooler.SpawnFromPool("Box", new Vector2(5, 5));
        Assert.Same(b, e);
        Assert.True(b.activeSelf);
        // Copies in use stay in the queue, so its length never shows how many are free. The order
        // here is a, b, c, a, b, c.
        Assert.Equal(3, queue.Count);
        Assert.Same(c, pooler.SpawnFromPool("Box", Vector2.Zero));
    }

    [Fact]
    public void UnknownTagsAreLoggedAndEmptyPoolsHandOutNothing()
    {
        // Capture has to begin before the pooler is built to include messages from the build.
        using var log = new LogCapture();
        var pooler = Pooler(new ObjectPooler.Pool { tag = "Empty", template = box, size = 0 },
                            new ObjectPooler.Pool { tag = "Box", template = box, size = 2 });

        Assert.Null(pooler.SpawnFromPool("Empty", Vector2.Zero));
        // Tags are case-sensitive, so "box" is unknown and logs a warning. The empty pool above is
        // known and returns null without one.
        Assert.Null(pooler.SpawnFromPool("box", Vector2.Zero));
        pooler.DestroyPool("Nope");
        Assert.Equal(new[] { "Pool with tagboxdoesn't exist.", "Pool with tagNopedoesn't exist." }, log.At(LogLevel.Warning));

        // A separate list keeps hold of the copies, whatever DestroyPool does to the queue.
        var copies = pooler.poolDictionary["Box"].ToList();
        pooler.DestroyPool("Box");
        h.Frames(1);
        Assert.All(copies, o => Assert.True(o.isDestroyed));
        // The tag outlives its copies: CheckTag still says yes, but a spawn gives null, so callers
        // need to check the result.
        Assert.True(pooler.CheckTag("Box"));
        Assert.Null(pooler.SpawnFromPool("Box", Vector2.Zero));
    }

    [Fact]
    public void ARepeatedTagStopsTheBuildThere()
    {
        using var log = new LogCapture();
        var pooler = Pooler(new ObjectPooler.Pool { tag = "A", template = box, size = 1 },
                            new ObjectPooler.Pool { tag = "A", template = box, size = 1 },
                            new ObjectPooler.Pool { tag = "B", template = box, size = 1 });
        Assert.True(pooler.CheckTag("A"));
        // The build ends at the second "A" with an error in the log. The first "A" keeps its one
        // copy, and "B", listed later, is never registered.
        Assert.False(pooler.CheckTag("B"));
        Assert.Single(pooler.poolDictionary["A"]);
        Assert.Contains(log.At(LogLevel.Error), l => l.Contains("two pools tagged \"A\""));
    }
}
