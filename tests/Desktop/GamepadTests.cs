/*
 * Checks two parts of gamepad support: how a held stick moves the menu focus, and how the player's
 * mapping file is read. The first test counts frames in a small made-up UI, the second writes a
 * file to a temporary folder and reads it back.
 */
using System.Numerics;
using Gancho.Platform.Input;
using Gancho.Platform.UI;
using Gancho.Tests.Storage;
using Gancho.Tests.UI;
using Xunit;

namespace Gancho.Tests.Desktop;

/// <summary>
/// Test classes in one xunit collection do not run in parallel, which matters because UiInput and
/// Input hold static state.
/// </summary>
[Collection("platform: WidgetTests")]
public sealed class GamepadTests
{
    [Fact]
    public void MenuFocusFollowsAHeldStickAfterFourTenthsThenEveryTenth()
    {
        using var ui = new UiWorld();
        // Twelve buttons are more than the seven moves expected, so the focus does not reach the
        // end of the column.
        var column = Enumerable.Range(0, 12).Select(i => ui.Add<Button>("B" + i, 100, 10 + 40 * i, 100, 30)).ToArray();
        ui.Frame();
        ui.input.stick = new Vector2(0, -1);
        var moves = new List<int>();
        string? last = null;
        for (int frame = 1; frame <= 60; frame++)
        {
            ui.Frame();
            // A frame is noted when the focused name changes. The first move focuses B0 and the
            // six after it lead to B6.
            if (UiInput.focused?.name != last) { moves.Add(frame); last = UiInput.focused?.name; }
        }
        // Down at once (focusing the first), then 0.4 s later (24 frames), then every 6 frames.
        Assert.Equal(new[] { 1, 25, 31, 37, 43, 49, 55 }, moves);
        Assert.Equal("B6", UiInput.focused?.name);

        ui.input.stick = Vector2.Zero;
        // Thirty frames are longer than the 24-frame delay, so a stick still taken as held would
        // show up as a move.
        ui.Frame(30);
        Assert.Equal("B6", UiInput.focused?.name);     // let go: no more moves
        ui.input.stick = new Vector2(0, 1);
        ui.Frame();
        Assert.Equal("B5", UiInput.focused?.name);     // a fresh push moves at once
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);
    }

    [Fact]
    public void ThePlayersMappingDatabaseIsReadLineByLineSkippingWhatIsNoMapping()
    {
        using var dir = new TempDir();
        Assert.Null(GamepadMappings.Read(dir.Path, out int none));
        Assert.Equal(0, none);

        const string mine = "03000000aaaa0000bbbb000000000000,Gancho Test Pad,a:b0,b:b1,x:b2,y:b3,start:b7,leftx:a0,lefty:a1,platform:Linux,";
        File.WriteAllLines(dir.File(GamepadMappings.FileName), new[]
        {
            "# a comment", "", mine,
            "not a mapping at all",
            "0300zz00aaaa0000bbbb000000000000,Bad Guid,a:b0,",
            "03000000aaaa0000bbbb000000000001,No Bindings,",
        });
        using var log = new LogCapture();
        Assert.Equal(mine, GamepadMappings.Read(dir.Path, out int count));
        Assert.Equal(1, count);
        Assert.Contains(log.Lines, l => l.Message.Contains("3 line(s) are not gamepad mappings") && l.Message.Contains("line 4"));
    }
}
