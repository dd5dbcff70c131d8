/*
 * Tests the assists from both ends: clicks on the menu page must reach the stored settings, and
 * stored settings must change how Fase1 plays. Level seeds the settings store, starts the level
 * and hands the running world to the test. Speed is read from Time.timeScale, invincibility from a
 * spike and a fall, and the variable jump from the peak height of jumps. The jump is driven once
 * by calling the player's button methods and once through scripted keyboard input.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;
using Gancho.Tests.Menus;
using Xunit;

namespace Gancho.Tests.Desktop;

/// The assists: off by default, each one stored by its page and acting in a level.
public sealed class AssistTests
{
    static GameWorld Level(Action<Platform.Storage.SettingsStore>? seed = null)
    {
        // FirstPlay is set before the test's own seed runs, so a test may override it. Both happen
        // while the world is built, ahead of loading the level.
        var world = new GameWorld(seedSettings: s => { s.SetInt("FirstPlay", 0); seed?.Invoke(s); });
        world.Load("Fase1");
        world.Frames(10);
        return world;
    }

    [Fact]
    public void ThePageStoresEachAssist()
    {
        using var w = new MenuWorld().Boot();
        const string page = "MenuCanvas/AssistsPage";
        // The settings page is switched on directly instead of being reached through the menu, so
        // only the step from it to the assists page is clicked.
        MenuWorld.Object("MenuCanvas/SettingsPage").SetActive(true);
        w.Click("MenuCanvas/SettingsPage/Assists");
        Assert.True(MenuWorld.Get<Toggle>(page + "/Speed100").isOn);
        Assert.False(Assists.anyOn);

        w.Click(page + "/Speed70");
        w.Click(page + "/Invincible");
        w.Click(page + "/VariableJump");
        Assert.Equal((70, true, true), (Assists.gameSpeed, Assists.invincible, Assists.variableJump));
        Assert.Equal(1f, Time.timeScale);                    // the menu keeps its own pace
        w.Click(page + "/Speed100");
        Assert.Equal(100, w.game.store.GetInt(Assists.GameSpeed));
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(80, 0.8f)]
    [InlineData(50, 0.5f)]
    [InlineData(33, 1f)]                                     // not a choice: full speed
    public void GameSpeedSlowsTheLevelAndSurvivesAPause(int? speed, float scale)
    {
        // With null nothing is stored, which tests the default and not a stored 100.
        using var world = Level(s => { if (speed is int v) s.SetInt(Assists.GameSpeed, v); });
        Assert.Equal(scale, Time.timeScale);
        GameMaster.Pausar(true);
        Assert.Equal(0f, Time.timeScale);
        GameMaster.Pausar(false);
        // Resuming must bring back the assist's scale; a pause that simply reset the time scale to
        // 1 would fail for 80 and 50.
        Assert.Equal(scale, Time.timeScale);
        // The pattern reads as 80 or 50 and is false for null and for 33, so a rejected value must
        // not count as using an assist.
        Assert.Equal(speed is 80 or 50, Assists.usedThisLevel);
    }

    [Fact]
    public void InvincibleIgnoresSpikesAndCatchesAFall()
    {
        using var world = Level(s => s.SetInt(Assists.Invincible, 1));
        var p = GameMaster.player!;
        // The rescue needs a last ground to return to, so the test waits up to 120 frames for the
        // player to have one.
        world.FramesUntil(() => p.lastGround is not null, 120);
        var ground = p.lastGround!.Value;

        var spike = new SceneObject("Spike") { tag = "Espinho" };
        var sensor = spike.AddComponent<Gancho.Platform.Physics.BoxCollider>();
        // The sensor event is called by hand, so the spike need not be placed or touch the player.
        p.SensorEntered(sensor);
        Assert.False(p.morreu);

        // Moved 3 units sideways as well as below the floor. The check for being within 1 unit of
        // the old ground then fails if the player is only lifted straight up.
        p.obj.position = new Vector3(ground.X + 3, PlayerController.FloorOfTheWorld - 1, 0);
        world.Frames(2);
        Assert.False(p.morreu);
        Assert.Equal(0, GameMaster.instance!.deaths);
        Assert.True(Vector3.Distance(ground, p.obj.position) < 1f, $"back at {p.obj.position}, ground {ground}");
        Assert.True(Assists.usedThisLevel);
    }

    [Fact]
    public void WithoutTheAssistAFallStillKills()
    {
        using var world = Level();
        var p = GameMaster.player!;
        p.obj.position = new Vector3(0, PlayerController.FloorOfTheWorld - 1, 0);
        world.Frames(2);
        // Here death shows as the player being disabled, two frames after passing the floor of the
        // world.
        Assert.False(p.enabled);
        Assert.False(Assists.usedThisLevel);
    }

    // Highest point of a jump whose button is let go after `hold` frames (null: held throughout).
    static float JumpPeak(bool assist, int? hold)
    {
        using var world = Level(s => s.SetInt(Assists.VariableJump, assist ? 1 : 0));
        var p = GameMaster.player!;
        world.FramesUntil(() => p.collision!.onGround, 120);
        // A few more frames on the ground before the start height is read, so that landing does
        // not affect it.
        world.Frames(5);
        float start = p.obj.position.Y, peak = start;
        p.JumpButtonDown();
        for (int f = 0; f < 90; f++)
        {
            // When hold is null the comparison is false on every frame, so the button is never let
            // go.
            if (f == hold) p.JumpButtonUp();
            world.Frames(1);
            peak = MathF.Max(peak, p.obj.position.Y);
        }
        return peak - start;
    }

    [Fact]
    public void TheJumpFollowsTheButtonOnlyWithTheAssist()
    {
        float today = JumpPeak(assist: false, hold: 3);
        float held = JumpPeak(assist: true, hold: null);
        float tapped = JumpPeak(assist: true, hold: 3);
        // The last argument is a number of decimal places: the heights must agree to three, while
        // the tap below must stay under 70% of the full jump.
        Assert.Equal(today, held, 3);                        // held: as high as ever
        Assert.Equal(today, JumpPeak(assist: false, hold: null), 3);
        Assert.True(tapped < today * 0.7f, $"tap {tapped}, held {held}");
    }

    // The same through the keyboard: the jump key presses the pad's button, whose release lets go.
    [Fact]
    public void ATappedJumpKeyGivesAShortHop()
    {
        float Peak(int holdFrames)
        {
            using var world = Level(s => s.SetInt(Assists.VariableJump, 1));
            var input = new ScriptedInput();
            // The input is installed through a static call and removed in the finally, so that a
            // failed run does not leave scripted keys for the next test.
            Input.Install(world.runtime, input);
            try
            {
                var p = GameMaster.player!;
                world.FramesUntil(() => p.collision!.onGround, 120);
                world.Frames(5);
                float start = p.obj.position.Y, peak = start;
                input.Hold("Jump");
                for (int f = 0; f < 90; f++)
                {
                    if (f == holdFrames) input.Release("Jump");
                    world.Frames(1);
                    peak = MathF.Max(peak, p.obj.position.Y);
                }
                return peak - start;
            }
            finally { Input.Uninstall(); }
        }
        // Both runs have the assist on and differ only in how long the key is held, 3 frames
        // against 60 of the 90 watched.
        float tap = Peak(3), held = Peak(60);
        Assert.True(tap < held * 0.7f, $"tap {tap}, held {held}");
    }
}
