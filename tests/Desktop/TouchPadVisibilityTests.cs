using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.UI;
using Raylib_cs;
using Xunit;

namespace Gancho.Tests.Desktop;

/// The first level's on-screen pad: hidden while keys or a gamepad are used, shown by a touch or
/// the mouse or by the player's choice, and working the same whether it shows or not.
public sealed class TouchPadVisibilityTests : IDisposable
{
    static readonly Vector2 RightArrow = new(156, 452);
    readonly GameWorld world = new(seedSettings: s => s.SetInt("FirstPlay", 0));
    readonly ScriptedInput input = new();
    readonly Canvas pad;

    public TouchPadVisibilityTests()
    {
        world.Load("Fase1");
        Input.Install(world.runtime, input);
        world.Frames(5);
        pad = GameMaster.joystick!.GetComponent<Canvas>()!;
    }

    public void Dispose()
    {
        Input.Uninstall();
        world.Dispose();
    }

    [Fact]
    public void AKeyHidesThePadATouchShowsItAndAPadButtonHidesItAgain()
    {
        Assert.True(pad.hidden);                        // nothing touched yet
        input.Press(1, RightArrow);
        world.Frames(1);
        Assert.False(pad.hidden);
        Assert.True(GameMaster.joystick!.right);        // the touch that showed it steers at once
        input.Lift(1).HoldKey(KeyboardKey.Space);
        world.Frames(1);
        Assert.True(pad.hidden);
        input.ReleaseKey(KeyboardKey.Space).Press(0, RightArrow);
        world.Frames(1);
        Assert.False(pad.hidden);                       // the mouse uses it too
        input.Lift(0).HoldPad(PadButton.A);
        world.Frames(1);
        Assert.True(pad.hidden);
    }

    [Fact]
    public void AHiddenPadStillTakesTheKeysBoundToItsArrows()
    {
        input.HoldKey(KeyboardKey.Right);
        world.Frames(2);
        Assert.True(pad.hidden);
        Assert.True(GameMaster.joystick!.right);
        Assert.True(GameMaster.player!.rb!.velocity.X > 0);
    }

    [Fact]
    public void ThePlayersChoiceKeepsItShown()
    {
        world.store.SetInt(SettingsKeys.TouchControls, 1);
        input.HoldKey(KeyboardKey.Space);
        world.Frames(1);
        Assert.False(pad.hidden);
    }
}
