/*
 * Exercises toggles, text fields, keyboard focus and stacked rows through a running UiWorld, with
 * scripted touches, keys and typing. Tap and Press wrap the usual gesture, one frame down and one
 * frame up, and Group builds three linked toggles that log their changes. Tests then compare
 * widget state, the static focus in UiInput, or the calls recorded by CallbackProbe. The probe's
 * list is shared between tests on a thread, so the constructor empties it first.
 */
using Gancho.Platform.Rendering;
using System.Numerics;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;
using Raylib_cs;
using Xunit;

namespace Gancho.Tests.UI;

[Collection("platform: WidgetTests")]
public sealed class WidgetTests : IDisposable
{
    readonly UiWorld ui = new();

    public WidgetTests() => CallbackProbe.calls.Clear();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// UiWorld.At works from the widget's own offset and size and ignores its parents, so this hits
    /// only widgets anchored and pivoted at the top left whose parent adds no shift of its own.
    /// </summary>
    void Tap(Widget w)
    {
        ui.input.Press(0, UiWorld.At(w));
        ui.Frame();
        ui.input.Lift(0);
        ui.Frame();
    }

    /// <summary>
    /// The release gets a frame of its own so that the same key pressed twice running, as Right is
    /// in the focus test, counts as two presses.
    /// </summary>
    void Press(KeyboardKey key)
    {
        ui.input.HoldKey(key);
        ui.Frame();
        ui.input.ReleaseKey(key);
        ui.Frame();
    }

    // ---- toggles ----

    (ToggleGroup group, Toggle[] toggles, List<string> changes) Group(bool allowSwitchOff)
    {
        var group = ui.canvas.AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var changes = new List<string>();
        // ToArray runs the lazy Select once. Without it, each pass over the sequence would add
        // three more toggles to the canvas.
        var toggles = new[] { "A", "B", "C" }.Select((n, i) =>
        {
            var t = ui.Add<Toggle>(n, 100 + 120 * i, 100);
            t.group = group;
            t.valueChanged += on => changes.Add($"{n}:{on}");
            return t;
        }).ToArray();
        return (group, toggles, changes);
    }

    [Fact]
    public void SwitchingOneToggleOnSwitchesTheOthersOff()
    {
        var (group, t, changes) = Group(allowSwitchOff: false);
        ui.Frame();
        Tap(t[0]);
        Tap(t[1]);
        Assert.Equal(new[] { false, true, false }, t.Select(x => x.isOn));
        // The one switched off hears first, then the one switched on.
        Assert.Equal(new[] { "A:True", "A:False", "B:True" }, changes);

        changes.Clear();
        Tap(t[1]);   // the group keeps one on
        Assert.True(t[1].isOn);
        Assert.Empty(changes);

        t[2].isOn = true;   // from code, as a menu restoring a saved choice
        // Setting isOn from code goes through the group as a tap does: B is switched off, and both
        // changes are reported in the same order.
        Assert.Equal(new[] { "B:False", "C:True" }, changes);
        Assert.True(group.AnyTogglesOn());
    }

    [Fact]
    public void GroupThatAllowsSwitchingOffCanBeLeftEmpty()
    {
        var (group, t, _) = Group(allowSwitchOff: true);
        ui.Frame();
        Tap(t[0]);
        // The second tap turns A off again, which the group permits only because allowSwitchOff is
        // set.
        Tap(t[0]);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void ToggleBuiltFromDataIsQuietUntilCreatedAndPassesItsState()
    {
        ui.FromJson("""
            { "name": "Page", "components": [ { "type": "ToggleGroup" } ], "children": [
              { "name": "Portuguese", "components": [ { "type": "Toggle", "fields": {
                  "anchor": [0, 0], "pivot": [0, 0], "offset": [0, 0], "size": [50, 50],
                  "isOn": true, "group": { "ref": "Page" },
                  "onValueChanged": [ { "target": { "ref": "Receiver" }, "method": "Changed" } ] } } ] },
              { "name": "English", "components": [ { "type": "Toggle", "fields": {
                  "anchor": [0, 0], "pivot": [0, 0], "offset": [100, 0], "size": [50, 50],
                  "group": { "ref": "Page", "component": "ToggleGroup" } } } ] } ] }
            """);
        // The receiver is created after the JSON that names it and the callback still reaches it,
        // so a target need not exist while the tree is being built.
        var receiver = new SceneObject("Receiver");
        receiver.AddComponent(new CallbackProbe());
        Assert.Empty(ui.runtime.loadProblems);
        ui.Frame();
        Assert.Empty(CallbackProbe.calls);
        var english = SceneObject.FindByName("English")!.GetComponent<Toggle>()!;
        Tap(english);
        // English has no callback here; the one call comes from Portuguese, which the group
        // switches off.
        Assert.Equal(new[] { "Receiver.Changed(False)" }, CallbackProbe.calls);
        Assert.False(SceneObject.FindByName("Portuguese")!.GetComponent<Toggle>()!.isOn);
    }

    // ---- text input ----

    [Fact]
    public void TextFieldEditing()
    {
        var field = ui.Add<TextInput>("Email", 100, 100, 300, 40, setup: f => f.maxLength = 6);
        var other = ui.Add<TextInput>("Password", 100, 200, 300, 40, setup: f => f.password = true);
        ui.Frame();

        ui.input.Type("abc");
        ui.Frame();
        Assert.Equal("", field.text);   // not focused: typing goes nowhere

        Tap(field);
        Assert.True(field.isEditing);
        // The backspace removes the d before e and f arrive, leaving five characters. That is one
        // short of the limit, so only the g of the next four fits.
        ui.input.Type("abcd\bef");
        ui.Frame();
        Assert.Equal("abcef", field.text);
        ui.input.Type("ghij");   // past the limit: dropped
        ui.Frame();
        Assert.Equal("abcefg", field.text);
        // Seven backspaces meet six characters; the extra one does nothing to the empty text.
        ui.input.Type("\b\b\b\b\b\b\b");
        ui.Frame();
        Assert.Equal("", field.text);

        // Arrow keys and Space while typing are text, not navigation or Submit.
        ui.input.HoldKey(KeyboardKey.Down).Type("x y");
        ui.Frame();
        ui.input.ReleaseKey(KeyboardKey.Down);
        Assert.Equal("x y", field.text);
        Assert.True(field.isEditing);

        ui.input.Type("!\nmore");   // Enter ends the edit; what follows is not typed
        ui.Frame();
        Assert.Equal("x y!", field.text);
        Assert.False(field.isEditing);

        Tap(other);
        ui.input.Type("s3cret");
        ui.Frame();
        Assert.Equal("s3cret", other.text);   // dots are drawn; the text is kept
        Tap(field);
        Assert.False(other.isEditing);
        Assert.True(field.isEditing);
        ui.input.Press(0, new Vector2(900, 450));   // a press on nothing ends editing
        ui.Frame();
        Assert.False(field.isEditing);

        // The limit holds for text set from code too: the first six characters are kept, and the
        // space counts as one.
        field.text = "far too long";
        Assert.Equal("far to", field.text);
    }

    [Fact]
    public void TextFieldEndEditCallback()
    {
        ui.FromJson("""
            { "name": "Name", "components": [ { "type": "TextInput", "fields": {
                "anchor": [0, 0], "pivot": [0, 0], "size": [200, 40], "placeholder": "name",
                "onEndEdit": [ { "target": { "ref": "Receiver" }, "method": "Text" } ] } } ] }
            """);
        var receiver = new SceneObject("Receiver");
        receiver.AddComponent(new CallbackProbe());
        ui.Frame();
        ui.input.Press(0, new Vector2(10, 10));
        ui.Frame();
        // The newline ends the edit and is not part of the text handed to the callback.
        ui.input.Lift(0).Type("Ana\n");
        ui.Frame();
        Assert.Equal(new[] { "Receiver.Text(Ana)" }, CallbackProbe.calls);
    }

    // ---- focus ----

    [Fact]
    public void ArrowsMoveFocusToTheNearestInteractableAndSubmitPressesIt()
    {
        //  A   B        (C locked)
        //  D   E
        //      F (not navigable)
        var buttons = new Dictionary<string, Button>();
        void Make(string n, float x, float y, Action<Button>? setup = null) => buttons[n] = ui.Add(n, x, y, 100, 40, setup: setup);
        Make("A", 100, 100); Make("B", 300, 100); Make("C", 500, 100, b => b.interactable = false);
        Make("D", 100, 200); Make("E", 320, 210); Make("F", 300, 300, b => b.navigable = false);
        var clicked = new List<string>();
        foreach (var (n, b) in buttons) b.clicked += () => clicked.Add(n);
        ui.Frame();
        Assert.Null(UiInput.focused);

        var path = new List<string>();
        // Neighbours need not line up exactly: Down from B at (300, 100) reaches E at (320, 210),
        // and Left from E reaches D, which is 10 higher. Up from D then returns to A, the button
        // that Enter presses below.
        foreach (var key in new[] { KeyboardKey.Down, KeyboardKey.Right, KeyboardKey.Right, KeyboardKey.Down, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Up })
        {
            Press(key);
            path.Add(UiInput.focused?.name ?? "-");
        }
        // First press focuses the top-left one; C is locked and F is not navigable, so focus stays.
        Assert.Equal(new[] { "A", "B", "B", "E", "E", "D", "A" }, path);
        Assert.True(UiInput.focusVisible);

        Press(KeyboardKey.Enter);
        Assert.Equal(new[] { "A" }, clicked);

        Tap(buttons["E"]);   // a press moves focus too, without the outline
        Assert.Equal("E", UiInput.focused?.name);
        Assert.False(UiInput.focusVisible);
        buttons["E"].obj.SetActive(false);
        // Focus is dropped as soon as the button is hidden, with no frame run in between.
        Assert.Null(UiInput.focused);
    }

    // ---- rows ----

    [Fact]
    public void RowsStackUnderTheirContainer()
    {
        var list = ui.Add<Panel>("Scores", 100, 50, 400, 400);
        var column = list.obj.AddComponent<VerticalLayout>();
        column.spacing = 10;
        column.padding = 5;
        var row = Template.FromJson("Row", """
            { "name": "Row", "components": [ { "type": "Panel", "fields": { "size": [300, 30] } } ],
              "children": [ { "name": "Kills", "components": [ { "type": "Label", "fields": { "stretch": true } } ] } ] }
            """);
        for (int i = 0; i < 3; i++) column.AddRow(row);
        ui.Frame();
        var rects = column.rows.Select(r => r.GetComponent<Panel>()!.screenRect).ToList();
        // The list starts at y 50 and the padding adds 5, so the first row is at 55. Each further
        // row adds its height of 30 and the spacing of 10, giving 95 and 135.
        Assert.Equal(new[] { 55f, 95f, 135f }, rects.Select(r => r.y));
        Assert.All(rects, r => Assert.Equal(new ScreenRect(r.x, r.y, 300, 30), r));
        Assert.Equal(150f, rects[0].x);   // centred in a full-width slot

        // Rebuilding in one frame leaves one set of rows.
        column.ClearRows();
        column.AddRow(row);
        column.AddRow(row);
        // The rows list holds only the new rows at once, while the object's children are counted
        // after a frame. The first new row is back at y 55, so the cleared ones take up no space.
        Assert.Equal(2, column.rows.Count);
        ui.Frame();
        Assert.Equal(2, list.obj.Children.Count);
        Assert.Equal(55f, column.rows[0].GetComponent<Panel>()!.screenRect.y);
    }
}
