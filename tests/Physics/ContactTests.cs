/*
 * Checks which contact and sensor messages reach the components on both objects, in what order and
 * how often. Recorder components append lines such as "Box: entered Zone" to a list, where the
 * first name is the receiver and the second the other object. Tests run frames, compare the list
 * line by line, and clear or skip what was already checked. Messages arrive during Frames, so
 * switching something off shows in the list only after the next frame.
 */
using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Xunit;
using static Gancho.Tests.Physics.PhysicsScene;

namespace Gancho.Tests.Physics;

[Collection("platform: ContactTests")]
public sealed class ContactTests : IDisposable
{
    readonly PhysicsScene scene = new();
    /// <summary>
    /// Shared by the recorders of a test, so it shows the order across both objects and not only
    /// within each.
    /// </summary>
    readonly List<string> log = new();
    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // two sensors report to each other too
    public void PassingThroughASensorEntersAndExitsOnceOnBothSides(bool boxIsSensor)
    {
        var zone = Wall("Zone", new Vector2(0, 0), new Vector2(2, 0.5f), trigger: true);
        Recorder.On(zone.obj, log);
        var box = Box("Box", new Vector2(0, 3), gravityScale: 0, trigger: boxIsSensor);
        // At 5 units per second for 1.5 s the box goes from y = 3 to −4.5, right through the zone.
        box.velocity = new Vector2(0, -5);
        Recorder.On(box.obj, log);
        // A recorder that is switched off still gets both messages, after the enabled one that was
        // added before it.
        var off = Recorder.On(box.obj, log, "Box (disabled)");
        off.enabled = false;

        scene.Frames(90);

        Assert.Equal(new[]
        {
            "Zone: entered Box", "Box: entered Zone", "Box (disabled): entered Zone",
            "Zone: exited Box", "Box: exited Zone", "Box (disabled): exited Zone",
        }, log);
    }

    [Fact]
    public void ContactBeginsOnceContinuesEveryStepAndEndsOnce()
    {
        var ground = Wall("Ground", new Vector2(0, 0), new Vector2(10, 1));
        // The box hangs 0.2 above its resting height, so the first frames log nothing and the
        // beginning of the contact can be told from the start of the test.
        var box = Box("Box", new Vector2(0, 1.2f));
        Recorder.On(box.obj, log);
        Recorder.On(ground.obj, log);
        var perFrame = new List<int>();
        for (int i = 0; i < 400; i++) // long past the time Aether would put a resting body to sleep
        {
            int before = log.Count;
            scene.Frames(1);
            perFrame.Add(log.Count - before);
        }
        Assert.Equal(new[] { "Ground: began Box", "Box: began Ground" }, log.Take(2));
        int firstFrame = perFrame.FindIndex(n => n > 0);
        // From the first contact on, each frame must add exactly two lines, one per object: the
        // "began" pair in the first frame, then a "continues" pair in each. A box put to sleep
        // would log nothing and fail here.
        Assert.All(perFrame.Skip(firstFrame), n => Assert.Equal(2, n));
        Assert.Equal(new[] { "Ground: continues Box", "Box: continues Ground" }, log.Skip(2).Take(2));

        log.Clear();
        box.gravityScale = 0;
        box.velocity = new Vector2(0, 5);
        scene.Frames(30);
        // Some "continues" lines may come before the box has lifted off, so they are filtered out.
        // The next check then shows that none follow the end.
        Assert.Equal(new[] { "Ground: ended Box", "Box: ended Ground" }, log.Where(l => !l.Contains("continues")));
        Assert.Equal(new[] { "Ground: ended Box", "Box: ended Ground" }, log.TakeLast(2));
    }

    [Theory]
    [InlineData("collider off")]
    [InlineData("object off")]
    [InlineData("object destroyed")]
    [InlineData("off and on again")]
    public void SwitchingAColliderOffEndsItsContacts(string how)
    {
        var ground = Wall("Ground", new Vector2(0, 0), new Vector2(10, 1));
        var box = Box("Box", new Vector2(0, 1.1f));
        Recorder.On(box.obj, log);
        // The ground gets a list of its own because the two sides are checked separately below.
        var groundLog = Recorder.On(ground.obj, new List<string>());
        // The gap is 0.1, and n steps fall 9.81/3600 · n(n+1)/2, about 0.12 for n = 9, so the box
        // has landed within ten frames.
        scene.Frames(10);
        log.Clear();
        groundLog.log.Clear();

        switch (how)
        {
            case "collider off": ground.enabled = false; break;
            case "object off": ground.obj.SetActive(false); break;
            case "object destroyed": SceneObject.Destroy(ground.obj); break;
            // Both writes happen before the next step, yet they do not cancel out: the old contact
            // ends and a new one begins in the first frame, and the second frame continues it.
            case "off and on again": ground.enabled = false; ground.enabled = true; break;
        }
        scene.Frames(2);

        if (how == "off and on again")
        {
            Assert.Equal(new[] { "Box: ended Ground", "Box: began Ground", "Box: continues Ground" }, log);
            // The ground is still there in this case, so the fall checked at the end does not
            // apply.
            return;
        }
        if (how == "object destroyed")
        {
            // Destruction happens at the end of the frame, after that frame's step.
            Assert.Equal(new[] { "Box: continues Ground", "Box: ended Ground" }, log);
            Assert.Equal(new[] { "Ground: continues Box" }, groundLog.log);
        }
        else
        {
            Assert.Equal(new[] { "Box: ended Ground" }, log);
            Assert.Equal(new[] { "Ground: ended Box" }, groundLog.log);
        }
        // Thirty frames drop the box by about 1.27 units from a height near 1, enough to bring it
        // below 0.
        scene.Frames(30);
        Assert.True(box.obj.position.Y < 0, "the box falls once the ground is gone");
    }

    [Fact]
    public void SwitchingTheOtherObjectOffExitsTheSensor()
    {
        var zone = Wall("Zone", new Vector2(0, 0), new Vector2(4, 4), trigger: true);
        Recorder.On(zone.obj, log);
        // The box is created inside the zone, so the overlap must be reported although no edge was
        // crossed.
        var box = Box("Box", new Vector2(0, 0), gravityScale: 0);
        Recorder.On(box.obj, log);
        scene.Frames(5);
        Assert.Equal(new[] { "Zone: entered Box", "Box: entered Zone" }, log);

        box.obj.SetActive(false);
        scene.Frames(5);
        // The box hears of its exit although it is the object that was switched off. The list is
        // not cleared between phases, so Skip passes over the lines already checked, and comparing
        // all the rest also catches extra messages.
        Assert.Equal(new[] { "Zone: exited Box", "Box: exited Zone" }, log.Skip(2));

        box.obj.SetActive(true);
        scene.Frames(5);
        Assert.Equal(new[] { "Zone: entered Box", "Box: entered Zone" }, log.Skip(4));
    }
}
