/*
 * Drives buttons and pointer triggers built from scene JSON and checks that the callbacks named in
 * that data reach their targets. A test builds widgets under the UiWorld canvas, scripts pointer
 * or key input, runs frames and reads what the CallbackProbe on "Receiver" wrote to its static
 * list. Scripted input is acted on when a frame runs, so a press and its release get a Frame call
 * each. Broken data is covered too: an unresolved name gives one logged error, a badly shaped
 * target a load problem.
 */
using System.Numerics;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;
using Gancho.Tests.Storage;
using Xunit;

namespace Gancho.Tests.UI;

[Collection("platform: CallbackTests")]
public sealed class CallbackTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime and its scene are up when
    /// the receiver is created.
    /// </summary>
    readonly UiWorld ui = new();
    readonly SceneObject receiver;

    public CallbackTests()
    {
        // The list is static and outlives a test instance, so entries left by an earlier test on
        // the same thread would upset the exact comparisons below.
        CallbackProbe.calls.Clear();
        receiver = new SceneObject("Receiver");
        receiver.AddComponent(new CallbackProbe());
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The button covers x 100 to 300 and y 100 to 160. Its three targets differ in form: one names
    /// the component, one leaves the method to be found on the object or its components, and one
    /// calls SetActive on the object itself.
    /// </summary>
    const string ButtonJson = """
        { "name": "Btn", "components": [ { "type": "Button", "fields": {
            "anchor": [0, 0], "pivot": [0, 0], "offset": [100, 100], "size": [200, 60],
            "onClick": [
              { "target": { "ref": "Receiver", "component": "CallbackProbe" }, "method": "OnTouch" },
              { "target": { "ref": "Receiver" }, "method": "Number", "arg": 7 },
              { "target": { "ref": "Page" }, "method": "SetActive", "arg": false } ] } } ],
          "children": [ { "name": "Caption", "components": [ { "type": "Label", "fields": { "stretch": true, "text": "Go" } } ] } ] }
        """;

    [Fact]
    public void PressReleasedInsideCallsTheNamedOperationsInOrder()
    {
        var page = new SceneObject("Page");
        ui.FromJson(ButtonJson);
        Assert.Empty(ui.runtime.loadProblems);
        ui.Frame();

        ui.input.Press(0, new Vector2(150, 120));
        ui.Frame();
        Assert.Empty(CallbackProbe.calls);
        // Still inside the button, whose far corner is (300, 160), so a finger that slides within
        // it clicks on release.
        ui.input.Move(0, new Vector2(290, 150));
        ui.Frame();
        ui.input.Lift(0);
        ui.Frame();
        Assert.Equal(new[] { "Receiver.OnTouch", "Receiver.Number(7)" }, CallbackProbe.calls);
        Assert.False(page.activeSelf);

        // Pressed inside, released outside: no click.
        CallbackProbe.calls.Clear();
        ui.input.Press(0, new Vector2(150, 120));
        ui.Frame();
        ui.input.Move(0, new Vector2(600, 400));
        ui.Frame();
        ui.input.Lift(0);
        ui.Frame();
        Assert.Empty(CallbackProbe.calls);
    }

    [Fact]
    public void PointerTriggerPassesItsArguments()
    {
        ui.FromJson("""
            { "name": "Arrow", "components": [
                { "type": "Image", "fields": { "anchor": [0, 0], "pivot": [0, 0], "offset": [0, 0], "size": [100, 100] } },
                { "type": "PointerTrigger", "fields": {
                  "onPointerDown": [ { "target": { "ref": "Receiver" }, "method": "OnTouch" } ],
                  "onPointerEnter": [ { "target": { "ref": "Receiver" }, "method": "Hover", "arg": true } ],
                  "onPointerExit": [ { "target": { "ref": "Receiver" }, "method": "Hover", "arg": false } ] } } ] }
            """);
        ui.input.Press(1, new Vector2(50, 50));
        ui.Frame();
        ui.input.Move(1, new Vector2(500, 50));
        ui.Frame();
        // The order follows the pointer, not the JSON, which lists onPointerDown first: the
        // pointer enters before it presses.
        Assert.Equal(new[] { "Receiver.Hover(True)", "Receiver.OnTouch", "Receiver.Hover(False)" }, CallbackProbe.calls);
    }

    /// <summary>
    /// The first three arguments are raw JSON pasted into the template, so strings carry their own
    /// quotes and null means no argument.
    /// </summary>
    [Theory]
    [InlineData("""{ "ref": "Receiver", "component": "CallbackProbe" }""", "\"OnTuoch\"", "null", "no method \"OnTuoch\" on CallbackProbe of \"Receiver\"")]
    [InlineData("""{ "ref": "Receiver" }""", "\"OnTuoch\"", "null", "no method \"OnTuoch\" on \"Receiver\" or its components")]
    [InlineData("""{ "ref": "Receiver", "component": "Sample" }""", "\"OnTouch\"", "null", "object \"Receiver\" has no Sample component")]
    [InlineData("""{ "ref": "Reciever" }""", "\"OnTouch\"", "null", "no object at \"Reciever\"")]
    [InlineData("""{ "ref": "Receiver" }""", "\"Number\"", "\"seven\"", "argument \"seven\" does not fit CallbackProbe.Number(Int32)")]
    [InlineData("""{ "ref": "Receiver" }""", "\"Hover\"", "null", "CallbackProbe.Hover(Boolean) needs an \"arg\"")]
    public void UnresolvedCallbackIsReportedWithTheObjectPathAndDoesNothing(string target, string method, string arg, string expected)
    {
        using var log = new LogCapture();
        ui.FromJson($$"""
            { "name": "Btn", "components": [ { "type": "Button", "fields": {
                "anchor": [0, 0], "pivot": [0, 0], "size": [100, 100],
                "onClick": [ { "target": {{target}}, "method": {{method}}, "arg": {{arg}} } ] } } ] }
            """);
        ui.Frame();
        var error = Assert.Single(log.At(LogLevel.Error));
        Assert.StartsWith("Canvas/Btn: Button.onClick[0]: " + expected, error);

        ui.input.Press(0, new Vector2(50, 50));
        ui.Frame();
        ui.input.Lift(0);
        ui.Frame();
        Assert.Empty(CallbackProbe.calls);
        // Still one error after the click: pressing the button does not report the broken callback
        // again.
        Assert.Single(log.At(LogLevel.Error));
    }

    /// <summary>
    /// The target is a plain string instead of an object with "ref". That is caught while the tree
    /// is built, so no frame is needed.
    /// </summary>
    [Fact]
    public void MalformedCallbackIsALoadProblem()
    {
        ui.FromJson("""
            { "name": "Btn", "components": [ { "type": "Button", "fields": {
                "onClick": [ { "target": "Receiver", "method": "OnTouch" } ] } } ] }
            """);
        Assert.Contains(ui.runtime.loadProblems, p => p.Contains("Btn") && p.Contains("Button.onClick") && p.Contains("callback target is"));
    }

    [Fact]
    public void ActionPressesAButtonLikeAPointer()
    {
        var arrow = ui.Add<Button>("Arrow", 0, 0, setup: b => b.pressAction = "Left");
        arrow.obj.AddComponent(new PointerLog());
        int clicks = 0;
        arrow.clicked += () => clicks++;
        PointerLog.events.Clear();
        ui.input.HoldKey(Raylib_cs.KeyboardKey.A);
        // Three frames with the key held give one Down, and the click waits for the release.
        ui.Frame(3);
        Assert.Equal(new[] { "Arrow.Down" }, PointerLog.events);
        Assert.True(arrow.isPressed);
        ui.input.ReleaseKey(Raylib_cs.KeyboardKey.A);
        ui.Frame();
        Assert.Equal(new[] { "Arrow.Down", "Arrow.Up" }, PointerLog.events);
        Assert.Equal(1, clicks);
    }
}
