/*
 * Feeds scripted keys, pad buttons, stick and pointers through a running runtime and checks the
 * actions, axes and primary action that the input map makes of them. The constructor starts a
 * runtime on a temporary folder and installs the input with the shipped map; a test then changes
 * the script, runs a frame and reads the static input class. Later tests parse map text directly
 * and check the problems it reports. Because the installed input is static, each test has to
 * uninstall it when it ends.
 */
using Gancho.Platform.Hosting;
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Tests.Storage;
using Raylib_cs;
using Xunit;
using GameInput = Gancho.Platform.Input.Input;

namespace Gancho.Tests.Inputs;

[Collection("platform: InputTests")]
public sealed class InputTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("gancho-input-").FullName;
    readonly Runtime runtime;
    readonly ScriptedInput input = new();

    public InputTests()
    {
        runtime = Run.Start(dir);
        runtime.CreateScene("T");
        GameInput.Install(runtime, input, InputMap.Load(GameSetup.DefaultDataRoot));
    }

    /// <summary>
    /// The input is removed while its runtime still exists, and the folder goes last because the
    /// runtime was started on it.
    /// </summary>
    public void Dispose()
    {
        GameInput.Uninstall();
        runtime.Shutdown();
        Directory.Delete(dir, recursive: true);
    }

    void Frame() => runtime.RunFrame(1 / 60f);

    /// <summary>
    /// Each row pairs a way of holding Jump with its release. The last row names the action itself
    /// and so bypasses the key and pad bindings.
    /// </summary>
    public static TheoryData<string, Action<ScriptedInput>, Action<ScriptedInput>> JumpSources => new()
    {
        { "Space", s => s.HoldKey(KeyboardKey.Space), s => s.ReleaseKey(KeyboardKey.Space) },
        { "W", s => s.HoldKey(KeyboardKey.W), s => s.ReleaseKey(KeyboardKey.W) },
        { "pad A", s => s.HoldPad(PadButton.A), s => s.ReleasePad(PadButton.A) },
        { "scripted action", s => s.Hold("Jump"), s => s.Release("Jump") },
    };

    [Theory]
    [MemberData(nameof(JumpSources))]
    public void ButtonGoesDownInItsFirstFrameOnlyAndUpInTheFrameItIsLetGo(string source, Action<ScriptedInput> hold, Action<ScriptedInput> release)
    {
        // Held from frame 2 and released at frame 5, so the six frames read: nothing, down and
        // held, held, held, up, nothing. In the frame of the release the button no longer counts
        // as held.
        input.At(2, hold).At(5, release);
        var seen = new List<string>();
        for (int i = 1; i <= 6; i++)
        {
            Frame();
            seen.Add($"{(GameInput.GetButtonDown("Jump") ? "D" : "")}{(GameInput.GetButton("Jump") ? "H" : "")}{(GameInput.GetButtonUp("Jump") ? "U" : "")}");
        }
        Assert.True(new[] { "", "DH", "H", "H", "U", "" }.SequenceEqual(seen), $"{source}: {string.Join(",", seen)}");
    }

    /// <summary>
    /// The stick rows fit a dead zone of 0.25: 0.625 becomes (0.625 - 0.25) / 0.75 = 0.5, while a
    /// full -1 stays -1. Opposite keys cancel to 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyboardKey.Left }, null, 0f, 0f, -1f)]
    [InlineData(new[] { KeyboardKey.D }, null, 0f, 0f, 1f)]
    [InlineData(new[] { KeyboardKey.Left, KeyboardKey.Right }, null, 0f, 0f, 0f)]
    [InlineData(new KeyboardKey[0], PadButton.DPadLeft, 0f, 0f, -1f)]
    [InlineData(new KeyboardKey[0], null, 0.2f, 0f, 0f)]       // inside the dead zone
    [InlineData(new KeyboardKey[0], null, 0.625f, 0f, 0.5f)]   // rescaled past the dead zone
    [InlineData(new KeyboardKey[0], null, -1f, 0f, -1f)]
    [InlineData(new[] { KeyboardKey.Right }, null, -0.625f, 0f, 1f)] // keys win over the stick
    [InlineData(new KeyboardKey[0], null, 0f, 0.9f, 0f)]         // the other axis
    public void HorizontalAxis(KeyboardKey[] keys, PadButton? pad, float stickX, float stickY, float expected)
    {
        // The devices are set before the frame runs, because the frame is what turns them into
        // axis values.
        foreach (var k in keys) input.HoldKey(k);
        if (pad is { } p) input.HoldPad(p);
        input.stick = new Vector2(stickX, stickY);
        Frame();
        Assert.Equal(expected, GameInput.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void StickPastTheDeadZoneHoldsTheDirectionAction()
    {
        // The X part, -0.2, stays inside the dead zone, so Left is not held. The Y part gives (0.6
        // - 0.25) / 0.75 = 0.4667.
        input.stick = new Vector2(-0.2f, 0.6f);
        Frame();
        Assert.False(GameInput.GetButton("Left"));
        Assert.True(GameInput.GetButton("Up"));
        Assert.Equal(0.4667f, GameInput.GetAxis("Vertical"), 3);
    }

    [Fact]
    public void PrimaryActionIsATapOrSubmitGoingDown()
    {
        var seen = new List<bool>();
        // Each new pointer counts, even while another stays down (frame 6). In frame 7 the
        // pointers lift and Enter goes down together, which counts as well; frames 3 and 8 only
        // hold and give false.
        input.At(2, s => s.Press(0, new Vector2(10, 10)))   // mouse down, then held
             .At(4, s => s.Lift(0))
             .At(5, s => s.Press(3, new Vector2(50, 50)))   // a finger
             .At(6, s => s.Press(4, new Vector2(60, 60)))   // a second finger while the first stays
             .At(7, s => s.ReleaseAll().HoldKey(KeyboardKey.Enter))
             .At(9, s => s.ReleaseAll())
             .At(10, s => s.HoldPad(PadButton.A));
        for (int i = 1; i <= 10; i++) { Frame(); seen.Add(GameInput.primaryActionDown); }
        Assert.Equal(new[] { false, true, false, false, true, true, true, false, false, true }, seen);
    }

    [Fact]
    public void NothingIsHeldOnARuntimeWithoutInput()
    {
        input.Hold("Jump").Press(0, Vector2.One);
        Frame();
        Assert.True(GameInput.GetButton("Jump"));
        // The second runtime starts while Jump and a pointer are still held on the first. Input
        // belongs to the runtime it was installed on, so none of it may show here.
        var next = Run.Start(dir);
        try
        {
            next.RunFrame(1 / 60f);
            Assert.False(GameInput.GetButton("Jump"));
            Assert.False(GameInput.primaryActionDown);
            Assert.Empty(GameInput.pointers);
        }
        finally { next.Shutdown(); }
    }

    [Fact]
    public void ShippedMapHasNoProblems() =>
        Assert.Empty(InputMap.Load(GameSetup.DefaultDataRoot).problems);

    [Fact]
    public void BadMapEntriesAreNamedAndTheRestStillWorks()
    {
        // One text mixes good and bad entries. It has no "primary", yet the default "Submit" is
        // checked all the same and reported, as no such action is defined.
        var map = InputMap.Parse("""
            { "deadZone": 2,
              "actions": {
                "Jump": { "keys": ["Space", "Spcae", 7], "pad": ["A"] },
                "Left": { "keys": ["Left"], "mouse": [] } },
              "axes": { "Horizontal": { "negative": "Left", "positive": "Rigth", "stick": "Z" } },
              "extra": 1 }
            """);
        // The order is part of the check: problems inside entries come in file order, then the
        // references to actions, which need the complete action list.
        Assert.Equal(new[]
        {
            "input.json: deadZone: expected a number from 0 to below 1, got 2",
            "input.json: actions.Jump.keys[1]: unknown key \"Spcae\"",
            "input.json: actions.Jump.keys[2]: unknown key 7",
            "input.json: actions.Left.mouse: unknown entry (keys, pad)",
            "input.json: axes.Horizontal.stick: expected \"X\" or \"Y\", got \"Z\"",
            "input.json: extra: unknown entry",
            "input.json: axes.Horizontal: no action \"Rigth\"",
            "input.json: primary: no action \"Submit\"",
        }, map.problems);
        GameInput.Install(runtime, input, map);
        // The two bad keys of Jump are dropped one by one; Space beside them keeps working.
        input.HoldKey(KeyboardKey.Space);
        Frame();
        Assert.True(GameInput.GetButton("Jump"));
    }

    /// <summary>
    /// Unlike a single bad entry, these faults discard the whole map: broken JSON, a root that is
    /// no object, a name written twice and an escape that is half a character.
    /// </summary>
    [Theory]
    [InlineData("not json", "input.json: line 1: not valid JSON")]
    [InlineData("[1, 2]", "input.json: line 1: expected an object")]
    [InlineData("{ \"actions\": {\n  \"Jump\": { \"keys\": [\"Space\"] },\n  \"Jump\": { \"keys\": [\"Z\"] } } }", "input.json: line 3: actions: \"Jump\" is written twice (first on line 2)")]
    [InlineData("{ \"primary\": \"Jump\\uD800\" }", "input.json: line 1: primary: the escape \\uD800 is half of a character")]
    public void UnreadableMapIsEmptyWithTheReason(string text, string expected)
    {
        var map = InputMap.Parse(text);
        Assert.Empty(map.actions);
        // Only the start is compared, so the message may go on with further detail. Exactly one
        // problem is allowed.
        Assert.StartsWith(expected, Assert.Single(map.problems));
    }

    [Fact]
    public void UnknownActionIsReportedOnceAsAContentProblem()
    {
        using var log = new LogCapture();
        Frame();
        // An unknown name answers false and does not throw. Two different queries ask for it, yet
        // the log and the load problems each get one entry.
        Assert.False(GameInput.GetButton("Jmup"));
        Assert.False(GameInput.GetButtonDown("Jmup"));
        const string problem = "input.json: actions: no action \"Jmup\" (asked for by the code)";
        Assert.Equal(new[] { problem }, log.At(LogLevel.Error));
        Assert.Equal(new[] { problem }, runtime.loadProblems);
    }
}
