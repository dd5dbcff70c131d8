/*
 * Traces one jump frame by frame into the test output and asserts nothing. A character settles on
 * a flat floor, jump is pressed, and fifty frames of height above the settled position, speed,
 * ground and jump state are printed, then the runtime's load problems.
 */
using System.Numerics;
using Gancho.Game;
using Xunit;
using Xunit.Abstractions;

namespace Gancho.Tests.Player;

public sealed class Explore(ITestOutputHelper output)
{
    [Fact]
    public void Jump()
    {
        using var w = new PlayerWorld();
        w.Tiles(Vector2.Zero, "##########");
        w.Spawn(new Vector2(5, 1));
        w.Start();
        output.WriteLine($"start {w.position} ground {w.probes.onGround}");
        int f = w.Settle();
        output.WriteLine($"settled after {f}: {w.position} v {w.velocity}");
        float y0 = w.position.Y;
        w.player.JumpButtonDown();
        for (int i = 1; i <= 50; i++)
        {
            w.Frames(1);
            output.WriteLine($"{i}: y {w.position.Y - y0:F4} v {w.velocity.Y:F3} ground {w.probes.onGround} jumping {w.player.isJumping}");
        }
        foreach (var p in w.game.runtime.loadProblems) output.WriteLine(p);
    }
}
