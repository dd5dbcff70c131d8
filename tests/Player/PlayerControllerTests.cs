/*
 * Checks the character's movement rules in small worlds built in code: the jump's shape, the
 * coyote and buffer windows, steering on the ground and in the air, the grapple and moving pivots.
 * A test lays its terrain, calls Start, which makes the character and runs a first frame, then
 * sets controller or body fields by hand and advances whole frames. The player, body and probes of
 * PlayerWorld can be read only after Start. Presses go straight to JumpButtonDown, so some effects
 * are checked before another frame runs.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Xunit;
using static Gancho.Tests.Player.PlayerWorld;

namespace Gancho.Tests.Player;

public sealed class PlayerControllerTests
{
    /// <summary>
    /// Seconds per frame, used to turn frame counts into times and speeds.
    /// </summary>
    const float Step = 1 / 60f;

    // A floor under x 0..20 with its top at y = 1, the character standing at x = 5.
    static PlayerWorld OnFlatFloor()
    {
        var w = new PlayerWorld();
        w.Tiles(Vector2.Zero, "####################");
        w.Spawn(new Vector2(5, 1));
        w.Start();
        w.Settle();
        return w;
    }

    [Fact]
    public void TheTuningGivesAThreeAndAHalfTileJumpPeakingAtAThirdOfASecondAndAFasterFall()
    {
        using var w = OnFlatFloor();
        float y0 = w.position.Y;
        w.player.JumpButtonDown();
        var heights = new List<float>();
        w.FramesUntil(() =>
        {
            heights.Add(w.position.Y - y0);
            // Two samples are the least, so ground still reported at take-off does not end the
            // recording.
            return heights.Count > 1 && w.probes.onGround;
        });
        float apex = heights.Max();
        int apexFrame = heights.IndexOf(apex);
        int landingFrame = heights.Count - 1;
        Assert.InRange(apex, 3.45f, 3.55f);
        // At 60 frames a second only index 21 fits: 21 / 60 = 0.35, while 20 gives 0.333 and 22
        // gives 0.367.
        Assert.InRange(apexFrame * Step, 0.34f, 0.36f);
        Assert.True(landingFrame - apexFrame < apexFrame, $"rise {apexFrame} frames, fall {landingFrame - apexFrame}");

        w.player.horizontal = 1;
        // Two frames bring the character to running speed before measuring; the next 60 last one
        // second, so the distance equals the speed, 8.
        w.Frames(2);
        float x0 = w.position.X;
        w.Frames(60);
        Assert.Equal(8f, w.position.X - x0, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FallingNeverGoesFasterThanTheCapGrappledOrNot(bool grappled)
    {
        using var w = new PlayerWorld();
        w.Start(new Vector2(0, 200));
        w.player.isGrappled = grappled;
        // The sign is turned because this test counts downward speed as positive.
        float cap = -w.player.velQueda;
        float last = w.position.Y, fastest = 0;
        for (int i = 0; i < 180; i++)
        {
            w.Frames(1);
            // Speed is taken from the distance moved in the step, not from the body's velocity, so
            // it shows the fall that really happened.
            fastest = MathF.Max(fastest, (last - w.position.Y) / Step);
            last = w.position.Y;
        }
        // The cap holds the speed the step starts with: gravity adds one step's worth within it,
        // and hanging from the hook the damping takes a little off.
        Assert.InRange(fastest, cap - 0.1f, cap + 9.81f * Step + 0.01f);
    }

    // Leaves a ledge running right and presses jump some frames after the probe lost the ground.
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(8, false)]
    public void AJumpPressJustAfterRunningOffALedgeStillJumps(int framesLate, bool jumps)
    {
        using var w = new PlayerWorld();
        // Rows run from the top: the ledge is the row y 3..4 over x 0..6, and the floor's top is
        // at y = 1, leaving three units to fall.
        w.Tiles(Vector2.Zero, "######..............", "....................", "....................", "####################");
        w.Spawn(new Vector2(3, 4));
        w.Start();
        w.Settle();
        w.player.horizontal = 1;
        w.FramesUntil(() => !w.probes.onGround);
        // The count starts at the frame where the probe first reports no ground. The cases put the
        // end of the coyote window between 3 frames (0.05 s) and 8 frames (0.133 s).
        w.Frames(framesLate);
        w.player.JumpButtonDown();
        w.Frames(1);
        if (jumps)
        {
            Assert.True(w.velocity.Y > w.player.velPulo - 2, $"v {w.velocity}");
            // An empty buffer shows that the press was spent on this jump and will not fire again
            // on landing.
            Assert.Equal(0f, w.player.bufferJumpTime);
        }
        else
        {
            Assert.True(w.velocity.Y < 0, $"v {w.velocity}");
            // A press that comes too late is kept for the next landing instead of being dropped.
            Assert.True(w.player.bufferJumpTime > 0);
        }
    }

    // Drops the character onto the floor and presses jump some frames before it lands.
    [Theory]
    [InlineData(1, true)]
    [InlineData(5, true)]
    [InlineData(9, false)]
    public void AJumpPressedShortlyBeforeLandingFiresOnTheLandingFrame(int framesEarly, bool jumps)
    {
        int landing;
        // A first drop only counts the frames to the landing. The second is built alike and must
        // land on the same frame, so stopping framesEarly short of it times the press exactly.
        using (var dry = Drop()) landing = dry.FramesUntil(() => dry.probes.onGround);

        using var w = Drop();
        w.Frames(landing - framesEarly);
        Assert.False(w.probes.onGround);
        // The coyote window must be closed here, or the press would jump in mid-air and never test
        // the buffer.
        Assert.True(w.player.coyoteJumpTime <= 0);
        w.player.JumpButtonDown();
        Assert.True(w.player.bufferJumpTime > 0);
        w.Frames(framesEarly);
        Assert.True(w.probes.onGround);
        // The landing restores the coyote window; a buffered jump spends it at once.
        Assert.Equal(jumps ? 0f : w.player.coyoteGraceTime, w.player.coyoteJumpTime);
        w.Frames(1);
        // An upward speed above 10 tells a launch from a body at rest on the floor.
        Assert.Equal(jumps, w.velocity.Y > 10);

        static PlayerWorld Drop()
        {
            var w = new PlayerWorld();
            w.Tiles(Vector2.Zero, "####################");
            // Start runs one frame and then puts the character back at (5, 5), so the fall begins
            // there whatever that frame did.
            w.Start(new Vector2(5, 5));
            return w;
        }
    }

    // However the jump was pressed, it rises from the floor to the same height.
    [Fact]
    public void ABufferedJumpRisesAsHighAsAPressedOne()
    {
        float pressed, buffered;
        using (var w = OnFlatFloor())
        {
            float floor = w.position.Y;
            w.player.JumpButtonDown();
            pressed = Apex(w) - floor;
        }
        using (var w = OnFlatFloor())
        {
            float floor = w.position.Y;
            w.player.obj.position += new Vector3(0, 3, 0);
            // The press waits until the body is less than one unit above its resting height, near
            // enough for the buffer to last until the landing.
            w.FramesUntil(() => w.position.Y - floor < 1);
            w.player.JumpButtonDown();
            Assert.True(w.player.bufferJumpTime > 0);
            // Apex stops at the first downward speed, so the fall must be over and the jump begun
            // before it is called.
            w.FramesUntil(() => w.player.isJumping);
            buffered = Apex(w) - floor;
        }
        Assert.Equal(pressed, buffered, 0.02f);

        static float Apex(PlayerWorld w)
        {
            float top = w.position.Y;
            w.FramesUntil(() =>
            {
                top = MathF.Max(top, w.position.Y);
                return w.velocity.Y < 0;
            });
            return top;
        }
    }

    // Two presses before the first frame: the first jumps, the second waits for a landing, which
    // comes in time only when a ceiling close overhead cuts the jump short.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TwoQuickPressesJumpOnceAndBufferTheSecond(bool lowCeiling, bool secondJumps)
    {
        using var w = OnFlatFloor();
        // The box is 1 high, so its underside is 0.65 above the body's position. Of that, 0.5 is
        // the body's upper half and 0.15 the room left to rise.
        if (lowCeiling) Box("Ceiling", new Vector2(5, w.position.Y + 0.5f + 0.15f + 0.5f), new Vector2(4, 1));
        w.player.JumpButtonDown();
        w.player.JumpButtonDown();
        // The first press empties the coyote window at once, so the second finds no right to jump
        // and fills the buffer.
        Assert.Equal(0f, w.player.coyoteJumpTime);
        Assert.Equal(w.player.bufferGraceTime, w.player.bufferJumpTime);
        // One frame takes the character off the ground; without it the wait below could end before
        // the jump had left.
        w.Frames(1);
        Assert.False(w.probes.onGround);
        w.FramesUntil(() => w.probes.onGround);
        // Landing refills the coyote window, so zero on the landing frame means that the buffered
        // press has already spent it.
        Assert.Equal(secondJumps, w.player.coyoteJumpTime == 0);
    }

    [Fact]
    public void AJumpBlockedByTheCeilingGivesTheRightToJumpBackOnlyAfterTheJumpTime()
    {
        using var w = OnFlatFloor();
        var p = w.player;
        // The underside is only 0.005 above the body's top, so the jump cannot lift the character
        // far enough for the probe to lose the ground.
        Box("Ceiling", new Vector2(5, w.position.Y + 0.5f + 0.005f + 0.5f), new Vector2(4, 1));
        w.Frames(2);
        p.JumpButtonDown();
        Assert.Equal(0f, p.coyoteJumpTime);
        // The jump time in whole frames, rounded up. The loop stops two frames short of it, so
        // each press it makes falls inside the jump time.
        int jumpFrames = (int)MathF.Ceiling(p.tempoPulo / Step);
        for (int i = 0; i < jumpFrames - 2; i++)
        {
            w.Frames(1);
            Assert.True(w.probes.onGround);
            p.JumpButtonDown();
            Assert.Equal(0f, p.coyoteJumpTime);
            // Ground contact alone does not allow a jump here: each press only fills the buffer
            // again.
            Assert.Equal(p.bufferGraceTime, p.bufferJumpTime);
        }
        w.Frames(3);
        Assert.True(w.probes.onGround);
        // A full window shows that the right to jump is back, and that no buffered press has spent
        // it.
        Assert.Equal(p.coyoteGraceTime, p.coyoteJumpTime);
        w.Frames(10);
        p.JumpButtonDown();
        Assert.Equal(0f, p.coyoteJumpTime);
        // This press jumps directly, so nothing is left in the buffer.
        Assert.Equal(0f, p.bufferJumpTime);
    }

    [Fact]
    public void LettingGoOnTheGroundStopsDead()
    {
        using var w = OnFlatFloor();
        w.player.horizontal = 1;
        w.Frames(10);
        Assert.Equal(w.player.velFloor, w.velocity.X);
        w.player.horizontal = 0;
        float x = w.position.X;
        // The release is seen before the frame's physics step, which stops the body at once.
        w.Frames(1);
        Assert.Equal(0f, w.velocity.X);
        w.Frames(5);
        Assert.Equal(x, w.position.X, 4);
    }

    // forcaFrenagem 30 on a mass of 1 takes 0.5 off per step.
    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(-0.45f, 0f)]
    [InlineData(0.6f, 0.1f)]
    [InlineData(3f, 2.5f)]
    [InlineData(-3f, -2.5f)]
    public void InTheAirWithoutInputSlowSpeedsStopAndFasterOnesAreBraked(float before, float after)
    {
        using var w = new PlayerWorld();
        w.Start(new Vector2(0, 50));
        w.Frames(2);
        // The speed is set on the body after the opening frames, so exactly one step acts on it.
        w.body.velocity = new Vector2(before, 0);
        w.Frames(1);
        // From 0.6 one step leaves 0.1. Speeds of 0.3 and -0.45 are smaller than one step's 0.5
        // and end at zero instead of swinging past it.
        Assert.Equal(after, w.velocity.X, 4);
    }

    // velAir 40 on a mass of 1 adds 2/3 per step, only while under velFloor − 0.1 (7.9).
    [Theory]
    [InlineData(1, 0f, 0.6667f)]
    [InlineData(1, 7.85f, 8.5167f)]
    [InlineData(1, 7.95f, 7.95f)]
    [InlineData(1, 12f, 12f)]
    [InlineData(-1, 12f, 11.3333f)]
    [InlineData(-1, -12f, -12f)]
    [InlineData(-1, -7.85f, -8.5167f)]
    public void AirSteeringPushesOnlyUpToJustUnderRunningSpeed(int input, float before, float after)
    {
        using var w = new PlayerWorld();
        w.Start(new Vector2(0, 50));
        w.player.horizontal = input;
        w.Frames(2);
        w.body.velocity = new Vector2(before, 0);
        w.Frames(1);
        // The limit decides whether to push, not how far: 7.85 gets the whole 0.6667 and ends at
        // 8.5167, while 7.95 is left alone. It counts only in the direction steered, so input -1
        // still slows a speed of 12.
        Assert.Equal(after, w.velocity.X, 3);
    }

    [Fact]
    public void HoldingADirectionInTheAirSettlesJustAboveTheSteeringLimit()
    {
        using var w = new PlayerWorld();
        w.Start(new Vector2(0, 100));
        w.player.horizontal = 1;
        w.Frames(40);
        float settled = w.velocity.X;
        // From rest, eleven pushes of 0.6667 give 7.33, still under 7.9; the twelfth gives 8.0 and
        // the pushing ends. One push above the limit is the most that can be reached.
        Assert.InRange(settled, w.player.velFloor - 0.1f, w.player.velFloor - 0.1f + w.player.velAir * Step);
        w.Frames(40);
        // Equality is exact: above the limit, held input neither pushes nor brakes.
        Assert.Equal(settled, w.velocity.X);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(7f, 0)]
    [InlineData(8f, 15)]
    [InlineData(22.5f, 15)]   // 22.5 rounds to the even 22
    [InlineData(37.5f, 45)]   // 37.5 rounds to the even 38
    [InlineData(52f, 45)]
    [InlineData(53f, 60)]
    [InlineData(180f, 180)]
    [InlineData(-90f, 270)]
    [InlineData(352f, 345)]
    [InlineData(353f, 360)]
    [InlineData(359.4f, 360)]
    public void ReleaseDirectionsSnapToTheNearestOfTwentyFour(float degrees, int snapped)
    {
        float r = degrees * MathF.PI / 180;
        // A length of 3 rather than 1 shows that snapping keeps the vector's length.
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r)) * 3;
        // Twenty-four directions lie 15 degrees apart, and the angle is rounded to whole degrees
        // first. So 22.5 becomes 22, and 22 / 15 = 1.47 gives step 1, or 15 degrees; 53 / 15 =
        // 3.53 gives step 4, or 60.
        var result = new PlayerController().ConvertToNearestVector2(d, 24);
        float s = snapped * MathF.PI / 180;
        Assert.Equal(3 * MathF.Cos(s), result.X, 4);
        Assert.Equal(3 * MathF.Sin(s), result.Y, 4);
        // A zero vector has no direction; its angle is given as 0.
        Assert.Equal(0, PlayerController.GetAngleFromVector(Vector3.Zero));
    }

    [Fact]
    public void JumpingOffTheGrappleSnapsTheVelocityAndAddsTheImpulse()
    {
        using var w = new PlayerWorld();
        w.Start(new Vector2(0, 50));
        // Twelve frames in the air outlast the coyote window, so the press below can act only
        // through the grapple.
        w.Frames(12);
        var p = w.player;
        // No hook is thrown: the hook's isOut and the controller's isGrappled are set by hand, and
        // letting go must clear both.
        p.grapple!.isOut = true;
        p.isGrappled = true;
        float r = 52 * MathF.PI / 180;
        w.body.velocity = new Vector2(MathF.Cos(r), MathF.Sin(r)) * 10;
        p.JumpButtonDown();
        float s = 45 * MathF.PI / 180;
        // impulso is a fraction of the current speed, added along the snapped direction: 52
        // degrees becomes 45 and 10 becomes 10 * (1 + impulso).
        float speed = 10 * (1 + p.impulso);
        Assert.Equal(speed * MathF.Cos(s), w.velocity.X, 3);
        Assert.Equal(speed * MathF.Sin(s), w.velocity.Y, 3);
        Assert.False(p.grapple.isOut);
        Assert.False(p.isGrappled);
        // The coyote window had closed: the press waits for the next landing.
        Assert.Equal(p.bufferGraceTime, p.bufferJumpTime);
    }

    [Fact]
    public void LandingWhileHangingFromTheHookLetsGoOfIt()
    {
        using var w = new PlayerWorld();
        w.Tiles(Vector2.Zero, "##########");
        w.Start(new Vector2(5, 4));
        w.Frames(2);
        var p = w.player;
        p.grapple!.isOut = true;
        p.isGrappled = true;
        // No button is pressed, so the landing alone must release the hook.
        w.FramesUntil(() => w.probes.onGround);
        Assert.False(p.grapple.isOut);
        Assert.False(p.isGrappled);
    }

    // A pivot platform sliding right at 2 units/s under the character.
    [Fact]
    public void StandingOnAMovingPivotCarriesTheCharacterAndSetsARestingPivotOff()
    {
        using var w = new PlayerWorld();
        var o = new SceneObject("Pivot") { tag = PlayerController.PivotTag, layer = LayerMask.NameToLayer("Pivot") };
        o.position = new Vector3(5, 0, 0);
        var body = o.AddComponent(new Body { bodyType = BodyType.Kinematic, velocity = new Vector2(2, 0) });
        o.AddComponent(new BoxCollider { size = new Vector2(6, 1) });
        var pivot = (MovablePivot)o.AddComponent(new MovablePivot { rb = body, direction = Vector2.UnitX, aceleracao = 2, distance = 100 });
        w.Start(new Vector2(5, 1.2f));
        w.FramesUntil(() => w.player.onPlatform, 60);
        Assert.Same(pivot, w.player.pivot);
        w.Frames(2);
        // The test never sets indo itself; it is read after the character has stood on the pivot.
        Assert.True(pivot.indo);
        // With no input the character takes exactly the platform's velocity.
        Assert.Equal(new Vector2(2, 0), w.velocity);

        w.player.horizontal = 1;
        w.Frames(2);
        // Running speed is added to the platform's: 8 + 2 = 10.
        Assert.Equal(w.player.velFloor + 2, w.velocity.X, 4);

        w.player.horizontal = 0;
        w.player.JumpButtonDown();
        w.FramesUntil(() => !w.player.onPlatform, 30);
        // Once the character has left, it must hold no pivot.
        Assert.Null(w.player.pivot);
    }
}
