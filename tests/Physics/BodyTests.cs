/*
 * Steps a physics scene by whole frames and compares Body and SceneObject state with values worked
 * out by hand. PhysicsScene supplies the static helpers that build the objects: Wall for static
 * ones, Box for moving ones, Obj for a bare object. One frame here is one step of 1/60 s, so
 * Frames(60) is one second of motion. The tests cover motion, switching objects off and on, moves
 * made by game code, destruction, and bodies loaded from templates.
 */
using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Xunit;
using static Gancho.Tests.Physics.PhysicsScene;

namespace Gancho.Tests.Physics;

[Collection("platform: BodyTests")]
public sealed class BodyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with its own
    /// scene, and Dispose ends it before the next one begins.
    /// </summary>
    readonly PhysicsScene scene = new();
    public void Dispose() => scene.Dispose();

    [Fact]
    public void FallingBoxLandsOnStaticBoxAndStays()
    {
        Wall("Ground", new Vector2(0, 0), new Vector2(10, 1));
        var box = Box("Box", new Vector2(0, 3));
        // The gap to the ground is 2 units, which takes about 0.64 s or 39 frames to fall, so 90
        // frames leave time to come to rest.
        scene.Frames(90);
        var landed = XY(box.obj);
        // Resting on the top at 0.5 plus half the box, with Aether's small skin between them.
        Assert.InRange(landed.Y, 1.0f, 1.03f);
        Assert.Equal(0, landed.X, 3);
        // Five more seconds show that the resting box neither sinks nor creeps.
        scene.Frames(300);
        Assert.Equal(landed.Y, box.obj.position.Y, 3);
        Assert.True(box.velocity.Length() < 0.01f, $"velocity {box.velocity}");
        Assert.Equal(box.position, XY(box.obj));
    }

    /// <summary>
    /// Each step updates the velocity first and then moves by it, so the distance is g·h²·(1 + 2 +
    /// … + 60) = g·1830/3600, about 4.987 for g = 9.81. The smooth formula g/2 would give 4.905 and
    /// miss the tolerance of three decimals.
    /// </summary>
    public static TheoryData<float, Vector2, Vector2, Vector2> Flights => new()
    {
        // gravity scale, start velocity, velocity after 1 s, displacement after 1 s
        { 0, new Vector2(2, 1), new Vector2(2, 1), new Vector2(2, 1) },
        { 1, Vector2.Zero, new Vector2(0, -9.81f), new Vector2(0, -9.81f * 1830 / 3600) }, // Σ v·h over 60 steps
        { 0.5f, Vector2.Zero, new Vector2(0, -4.905f), new Vector2(0, -4.905f * 1830 / 3600) },
    };

    [Theory, MemberData(nameof(Flights))]
    public void GravityScaleAndVelocityDriveTheFlight(float gravityScale, Vector2 start, Vector2 velocityAfter, Vector2 moved)
    {
        // The rows of Flights are written for this gravity, so a changed layers file fails here
        // first and not in the sums below.
        Assert.Equal(-9.81f, Physics2D.gravity.Y, 4); // from layers.json
        var box = Box("Box", new Vector2(0, 50), gravityScale: gravityScale);
        box.velocity = start;
        scene.Frames(60);
        Assert.Equal(velocityAfter.X, box.velocity.X, 3);
        Assert.Equal(velocityAfter.Y, box.velocity.Y, 3);
        Assert.Equal(moved.X, box.obj.position.X, 3);
        Assert.Equal(50 + moved.Y, box.obj.position.Y, 3);
    }

    [Fact]
    public void ForceActsForOneStepAndDampingSlows()
    {
        var pushed = Box("Pushed", new Vector2(0, 0), gravityScale: 0);
        pushed.mass = 2;
        pushed.AddForce(new Vector2(12, 0));
        scene.Frames(1);
        // Force times step over mass: 12 · (1/60) / 2 = 0.1. Ten more frames must leave it at 0.1,
        // which shows that the force is cleared after its one step.
        Assert.Equal(12 * Time.FixedStep / 2, pushed.velocity.X, 5);
        scene.Frames(10);
        Assert.Equal(0.1f, pushed.velocity.X, 5);

        var damped = Box("Damped", new Vector2(0, 10), gravityScale: 0);
        damped.velocity = new Vector2(6, 0);
        damped.linearDamping = 3;
        scene.Frames(1);
        // Damping divides the velocity by 1 + damping · step: 6 / 1.05 is about 5.714. Multiplying
        // by 1 − 0.05 would give 5.7 and fail.
        Assert.Equal(6 / (1 + 3 * Time.FixedStep), damped.velocity.X, 4);
    }

    [Fact]
    public void SettingsWrittenBeforeTheBodyExistsAreKept()
    {
        // The object is off while its settings are written, so they have to be held until it is
        // switched on and the body enters the world.
        var o = Obj("Late", new Vector2(1, 1), active: false);
        var body = o.AddComponent<Body>();
        o.AddComponent(new BoxCollider());
        body.bodyType = BodyType.Kinematic;
        body.velocity = new Vector2(3, 0);
        body.angularVelocity = 90;
        body.linearDamping = 0;
        scene.Frames(30);
        Assert.Equal(new Vector3(1, 1, 0), o.position); // not in the world while off

        o.SetActive(true);
        // One second at 3 units per second takes x from 1 to 4, and an angular velocity of 90
        // turns the object by 90 degrees.
        scene.Frames(60);
        Assert.Equal(4, o.position.X, 3);
        Assert.Equal(90, o.rotation, 1);
        Assert.Equal(new Vector2(3, 0), body.velocity);
        Assert.Equal(BodyType.Kinematic, body.bodyType);
    }

    [Fact]
    public void BodyOfASwitchedOffObjectLeavesTheWorldAndComesBackWithItsVelocity()
    {
        var box = Box("Box", new Vector2(0, 0), gravityScale: 0);
        box.velocity = new Vector2(1, 0);
        scene.Frames(60);
        box.obj.SetActive(false);
        scene.Frames(60);
        Assert.Equal(1, box.obj.position.X, 3);
        // The ray runs down from (1, 5) through the place where the box stopped, so a miss means
        // its shape has left the world, not merely that it stands still.
        Assert.False(Physics2D.Raycast(new Vector2(1, 5), -Vector2.UnitY, 10));

        box.obj.SetActive(true);
        // No frame is run in between: the body is back as soon as SetActive returns.
        Assert.True(Physics2D.Raycast(new Vector2(1, 5), -Vector2.UnitY, 10));
        scene.Frames(60);
        Assert.Equal(2, box.obj.position.X, 3);
    }

    [Fact]
    public void GameCodeMovingTheObjectMovesTheBody()
    {
        var box = Box("Box", new Vector2(0, 0), gravityScale: 0);
        box.velocity = new Vector2(6, 0);
        scene.Frames(1);
        // The body must take over this position before the next step. That step then adds 6/60 =
        // 0.1 to x, giving 20.1, and leaves z alone because physics works in x and y.
        box.obj.position = new Vector3(20, 5, 2);
        scene.Frames(1);
        Assert.Equal(new Vector3(20.1f, 5, 2), box.obj.position);

        var kinematic = Box("Platform", new Vector2(0, -5), gravityScale: 0);
        kinematic.bodyType = BodyType.Kinematic;
        kinematic.MovePosition(new Vector2(1, -5));
        scene.Frames(1);
        Assert.Equal(1, kinematic.position.X, 4);
        // The move reaches its target in one step and leaves no velocity behind, so the platform
        // does not drift on afterwards.
        Assert.Equal(Vector2.Zero, kinematic.velocity);
    }

    [Fact]
    public void DestroyedObjectTakesItsBodyOut()
    {
        var box = Box("Box", new Vector2(0, 0), gravityScale: 0);
        scene.Frames(1);
        SceneObject.Destroy(box.obj);
        // Destroy takes effect at the end of a frame, so one has to run before the world is looked
        // at.
        scene.Frames(1);
        Assert.False(Physics2D.Raycast(new Vector2(0, 5), -Vector2.UnitY, 10));
        // The missed ray shows only that the shape is gone. This also rules out a body left behind
        // without one.
        Assert.Empty(Physics2D.world.bodies);
    }

    [Fact]
    public void BodyColliderAndRopeAreBuiltFromSceneData()
    {
        // The collider comes before the body it belongs to, and the rope refers to another object.
        var template = Template.FromJson("Swing.json", """
            { "name": "Swing", "children": [
                { "name": "Hook", "position": [0, 10, 0], "components": [
                    { "type": "Body", "fields": { "bodyType": "Kinematic" } },
                    { "type": "DistanceJoint", "fields": {
                        "connectedBody": { "ref": "Swing/Weight", "component": "Body" }, "distance": 2, "maxDistanceOnly": true } } ] },
                { "name": "Weight", "layer": "Player", "position": [0, 9, 0], "components": [
                    { "type": "BoxCollider", "fields": { "size": [0.5, 0.5], "friction": 0 } },
                    { "type": "Body", "fields": { "mass": 3, "freezeRotation": true, "velocity": [5, 0], "linearDamping": 0.5 } } ] } ] }
            """);
        var swing = SceneObject.Instantiate(template, Vector3.Zero);
        // Template problems are collected here instead of being thrown, so a test must look at the
        // list to notice one.
        Assert.Empty(scene.runtime.loadProblems);
        var weight = swing.Find("Weight")!.GetComponent<Body>()!;
        Assert.Same(weight, weight.obj.GetComponent<BoxCollider>()!.attachedBody);
        Assert.Equal(3, weight.mass);
        Assert.Equal(new Vector2(5, 0), weight.velocity);

        // The weight starts 1 unit below the hook on a rope of 2, with slack, and swings for four
        // seconds. The upper bound is the rope length plus a small stretch. The hook is kinematic,
        // so the pull must not move it.
        scene.Frames(240);
        Assert.InRange(Vector2.Distance(XY(weight.obj), new Vector2(0, 10)), 1.5f, 2.02f);
        Assert.Equal(0, weight.obj.rotation);
        Assert.Equal(new Vector2(0, 10), XY(swing.Find("Hook")!));
    }

    [Fact]
    public void BadBodySettingIsReportedWithItsField()
    {
        var template = Template.FromJson("Bad.json", """{ "name": "Bad", "components": [ { "type": "Body", "fields": { "mass": 0 } } ] }""");
        SceneObject.Instantiate(template, Vector3.Zero);
        // The message names file, object, component and field in that order, and Assert.Single
        // makes sure the one bad value is reported once.
        Assert.Contains("Bad.json: Bad: Body.mass: mass must be positive", Assert.Single(scene.runtime.loadProblems));
    }
}
