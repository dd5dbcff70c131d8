using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Raylib_cs;
using Xunit;

namespace Gancho.Tests.Player;

/// A press acts in the frame it is read: a direction held from frame N has the character moving
/// after frame N, and a jump pressed on frame N has it rising after frame N, whichever device
/// gives it. The frames are traced one by one from a standstill on the ground of the first level.
public sealed class SameFrameInputTests : IDisposable
{
    static readonly Vector2 RightArrow = new(156, 452), JumpButton = new(964, 452);
    readonly GameWorld world = new(seedSettings: s => s.SetInt("FirstPlay", 0));
    readonly ScriptedInput input = new();

    public SameFrameInputTests()
    {
        world.Load("Fase1");
        Input.Install(world.runtime, input);
        world.Frames(30);
    }

    public void Dispose()
    {
        Input.Uninstall();
        world.Dispose();
    }

    public static TheoryData<string> Devices() => new() { "action", "key", "pad button", "stick", "on-screen pad" };

    static void PressRight(ScriptedInput s, string device)
    {
        switch (device)
        {
            case "action": s.Hold("Right"); break;
            case "key": s.HoldKey(KeyboardKey.D); break;
            case "pad button": s.HoldPad(PadButton.DPadRight); break;
            case "stick": s.stick = new Vector2(1, 0); break;
            default: s.Press(1, RightArrow); break;
        }
    }

    static void PressJump(ScriptedInput s, string device)
    {
        switch (device)
        {
            case "action": s.Hold("Jump"); break;
            case "key": s.HoldKey(KeyboardKey.Space); break;
            case "pad button" or "stick": s.HoldPad(PadButton.A); break;
            default: s.Press(2, JumpButton); break;
        }
    }

    /// Runs frames until the trace shows the change; the frame it shows on, counted from the press.
    int FramesUntil(Func<PlayerController, bool> changed)
    {
        var player = GameMaster.player!;
        Assert.False(changed(player));
        for (int frame = 0; frame < 5; frame++)
        {
            world.Frames(1);
            if (changed(player)) return frame;
        }
        return -1;
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void SteeringMovesTheCharacterInTheFrameOfThePress(string device)
    {
        Assert.Equal(0f, GameMaster.player!.rb!.velocity.X);
        PressRight(input, device);
        Assert.Equal(0, FramesUntil(p => p.rb!.velocity.X > 0));
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void AJumpStartsInTheFrameOfThePress(string device)
    {
        Assert.True(GameMaster.player!.GetComponent<Collision>()!.onGround);
        PressJump(input, device);
        Assert.Equal(0, FramesUntil(p => p.rb!.velocity.Y > 0 && p.isJumping));
    }

    [SkippableFact]
    public void InTheWindowTooSteeringAndAJumpActInTheFrameOfThePress()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        WorldRenderer.Install();
        using var display = new RaylibDisplay(1024, 512, false);
        // The window's own loop: read the window, then the frame, which draws in its last phase.
        var host = new Host(world.runtime, display);
        var player = GameMaster.player!;
        input.Hold("Right");
        host.Run(1);
        Assert.True(player.rb!.velocity.X > 0);
        input.Hold("Jump");
        host.Run(1);
        Assert.True(player.rb.velocity.Y > 0 && player.isJumping);
        world.runtime.display = null;
    }
}
