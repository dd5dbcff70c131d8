/*
 * Works the Fase1 pad with scripted fingers and named keys and reads the outcome as the
 * character's horizontal after a frame. The constructor loads the level, installs the scripted
 * input on its runtime and runs 20 frames before a test begins. xUnit makes a new instance for
 * each case, so no finger or key carries over. The installed input is static state, so Dispose
 * takes it out before the world goes.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Input;
using Xunit;

namespace Gancho.Tests.Player;

/// The pad of the test level, worked by scripted fingers and keys on a 1024 × 512 window.
public sealed class MeuJoystickTests : IDisposable
{
    static readonly Vector2 LeftArrow = new(60, 452), RightArrow = new(156, 452), JumpButton = new(964, 452), Nowhere = new(500, 200);
    readonly GameWorld world = new(seedSettings: s => s.SetInt("FirstPlay", 0));
    readonly ScriptedInput input = new();

    public MeuJoystickTests()
    {
        world.Load("Fase1");
        Input.Install(world.runtime, input);
        world.Frames(20);
    }

    public void Dispose()
    {
        Input.Uninstall();
        world.Dispose();
    }

    PlayerController player => GameMaster.player!;

    /// <summary>
    /// Scripted changes are seen only when a frame runs, so this runs one and returns the steering
    /// it left: -1, 0 or 1.
    /// </summary>
    float Step()
    {
        world.Frames(1);
        return player.horizontal;
    }

    [Fact]
    public void AFingerSlidingFromOneArrowToTheOtherTurnsTheCharacterRound()
    {
        input.Press(1, RightArrow);
        Assert.Equal(1, Step());
        input.Move(1, LeftArrow);
        Assert.Equal(-1, Step());
        // A second frame without new input shows that the direction is held, not given for one
        // frame.
        Assert.Equal(-1, Step());
        input.Move(1, RightArrow);
        Assert.Equal(1, Step());
        input.Move(1, LeftArrow);
        Assert.Equal(-1, Step());
        // Let go over the other arrow: the press ends, the hover alone moves nothing.
        input.Lift(1);
        Assert.Equal(0, Step());
        world.Frames(10);
        Assert.Equal(0f, player.rb!.velocity.X);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void WithAFingerOnEachArrowRightWinsAndLiftingEitherStops(bool rightFirst, bool liftRight)
    {
        input.Press(1, rightFirst ? RightArrow : LeftArrow);
        Step();
        input.Press(2, rightFirst ? LeftArrow : RightArrow);
        Assert.Equal(1, Step());
        Assert.Equal(1, Step());
        // Finger 1 is on the right arrow only when rightFirst is true. With (false, false) it is
        // on the left arrow and the left is to be lifted, so the equal values pick finger 1; with
        // (true, false) the left arrow is under finger 2.
        input.Lift(rightFirst == liftRight ? 1 : 2);
        // The finger still down does not take over, unlike a key still held in the key test.
        Assert.Equal(0, Step());
        Assert.Equal(0, Step());
    }

    [Fact]
    public void AFingerThatWentDownElsewhereMovesNothingOverAnArrow()
    {
        input.Press(1, Nowhere);
        Step();
        input.Move(1, RightArrow);
        Assert.Equal(0, Step());
        input.Move(1, LeftArrow);
        Assert.Equal(0, Step());
    }

    [Fact]
    public void KeysPressTheArrowsAndAJumpReachesTheCharacterAtOnce()
    {
        input.Hold("Right");
        Assert.Equal(1, Step());
        input.Hold("Left");
        Assert.Equal(1, Step());
        // Rolling from one key to the other keeps moving, in the same frame or not.
        input.Release("Right");
        Assert.Equal(-1, Step());
        // Both changes fall before the same frame, so no frame with zero steering comes between.
        input.Release("Left").Hold("Right");
        Assert.Equal(1, Step());
        input.Release("Right");
        Assert.Equal(0, Step());

        world.Frames(10);
        float y = player.obj.position.Y;
        input.Hold("Jump");
        world.Frames(1);
        // Pressed at the start of the frame: the same frame's physics already lifts the body.
        Assert.True(player.isJumping);
        Assert.True(player.obj.position.Y > y + 0.2f);
        input.Release("Jump");
        world.FramesUntil(() => player.collision!.onGround && !player.isJumping);

        y = player.obj.position.Y;
        input.Press(3, JumpButton);
        world.Frames(1);
        Assert.True(player.obj.position.Y > y + 0.2f);
    }

    [Fact]
    public void AHiddenPadTakesNoPresses()
    {
        GameMaster.joystick!.HideButtons();
        input.Press(1, RightArrow).Hold("Left");
        Assert.Equal(0, Step());
        // The press made while hidden is ended and a frame run before the pad returns, so the next
        // press is a new one.
        input.ReleaseAll();
        Step();
        GameMaster.joystick.ShowButtons();
        input.Press(1, RightArrow);
        Assert.Equal(1, Step());
    }
}
