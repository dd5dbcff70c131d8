/*
 * Checks which object hears a pointer's Enter, Down, Up and Exit, and in what order, when widgets
 * overlap, nest, hide or scale. Two images with a PointerLog lie side by side: L over x 100 to 200
 * and R over 200 to 300, both from y 400 to 480. A test scripts pointers by id, then calls Take,
 * which runs one frame and hands over the events logged since the last Take. Input must therefore
 * be set before Take, and a step whose events don't matter still needs one to clear them.
 */
using System.Numerics;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;
using Xunit;

namespace Gancho.Tests.UI;

[Collection("platform: PointerRoutingTests")]
public sealed class PointerRoutingTests : IDisposable
{
    readonly UiWorld ui = new();
    readonly Image left, right;

    public PointerRoutingTests()
    {
        PointerLog.events.Clear();
        left = Arrow("L", 100);
        right = Arrow("R", 200);
    }

    public void Dispose() => ui.Dispose();

    Image Arrow(string name, float x)
    {
        var image = ui.Add<Image>(name, x, 400, 100, 80);
        image.obj.AddComponent(new PointerLog());
        return image;
    }

    List<string> Take()
    {
        ui.Frame();
        // The copy is made before Clear because events is one shared list; returning it directly
        // would hand back an emptied list.
        var seen = PointerLog.events.ToList();
        PointerLog.events.Clear();
        return seen;
    }

    [Fact]
    public void FingerSlidingFromOneArrowToTheOtherLeavesTheFirstAndEntersTheSecond()
    {
        ui.input.Press(1, UiWorld.At(right));
        Assert.Equal(new[] { "R.Enter", "R.Down" }, Take());
        ui.input.Move(1, UiWorld.At(right) + new Vector2(20, 0));
        Assert.Empty(Take());
        // The finger stays down during the slide, so L gets an Enter but no Down: the press
        // belongs to the arrow it began on.
        ui.input.Move(1, UiWorld.At(left));
        Assert.Equal(new[] { "R.Exit", "L.Enter" }, Take());
        ui.input.Move(1, UiWorld.At(right));
        Assert.Equal(new[] { "L.Exit", "R.Enter" }, Take());
        ui.input.Move(1, UiWorld.At(left));
        Take();
        // The release goes to the arrow the finger went down on, then the finger leaves.
        ui.input.Lift(1);
        Assert.Equal(new[] { "R.Up", "L.Exit" }, Take());
        Assert.Empty(Take());
    }

    [Fact]
    public void TwoFingersOnTwoArrows()
    {
        foreach (var w in new[] { left, right }) w.obj.GetComponent<PointerLog>()!.withPointer = true;
        ui.input.Press(1, UiWorld.At(right)).Press(2, UiWorld.At(left));
        // Every pointer's move is settled before any press of the frame.
        Assert.Equal(new[] { "R.Enter#1", "L.Enter#2", "R.Down#1", "L.Down#2" }, Take());
        ui.input.Lift(2);
        Assert.Equal(new[] { "L.Up#2", "L.Exit#2" }, Take());
        ui.input.Press(2, UiWorld.At(left));
        Assert.Equal(new[] { "L.Enter#2", "L.Down#2" }, Take());
        ui.input.Lift(1).Lift(2);
        // With both fingers lifted in one frame, both releases are delivered before either arrow
        // is left.
        Assert.Equal(new[] { "R.Up#1", "L.Up#2", "R.Exit#1", "L.Exit#2" }, Take());
    }

    [Fact]
    public void AnObjectIsLeftWhenItsLastPointerGoes()
    {
        ui.input.Press(1, UiWorld.At(right));
        Take();
        // Finger 1 is already on R, so finger 2 brings a Down but no second Enter. In the same way
        // R hears no Exit until finger 2 has gone too.
        ui.input.Press(2, UiWorld.At(right) + new Vector2(10, 0));
        Assert.Equal(new[] { "R.Down" }, Take());
        ui.input.Move(1, UiWorld.At(left));
        Assert.Equal(new[] { "L.Enter" }, Take());
        ui.input.Move(2, new Vector2(900, 50));
        Assert.Equal(new[] { "R.Exit" }, Take());
    }

    [Fact]
    public void TopmostWidgetTakesThePointer()
    {
        // Later canvases draw on top unless sorted lower; later siblings and children are on top.
        var under = ui.Add<Panel>("Under", 500, 0, 200, 200);
        under.obj.AddComponent(new PointerLog());
        var over = ui.Add<Panel>("Over", 500, 0, 100, 100);
        over.obj.AddComponent(new PointerLog());
        ui.Add<Label>("Caption", 0, 0, 100, 100, parent: over.obj);   // lets pointers through
        var high = new SceneObject("High");
        high.AddComponent(new Canvas { referenceSize = UiWorld.Window, sortingOrder = 1 });
        var top = ui.Add<Panel>("Top", 650, 0, 100, 100, parent: high);
        top.obj.AddComponent(new PointerLog());
        var low = new SceneObject("Low");
        low.AddComponent(new Canvas { referenceSize = UiWorld.Window, sortingOrder = -1 });
        ui.Add<Panel>("Hidden", 500, 0, 100, 100, parent: low).obj.AddComponent(new PointerLog());

        // (550, 50) lies in Under, Over, Caption and Hidden, (660, 50) in Under and Top, and (620,
        // 150) in Under alone.
        ui.input.Press(1, new Vector2(550, 50));
        Assert.Equal(new[] { "Over.Enter", "Over.Down" }, Take());
        ui.input.Move(1, new Vector2(660, 50));
        Assert.Equal(new[] { "Over.Exit", "Top.Enter" }, Take());
        ui.input.Move(1, new Vector2(620, 150));
        Assert.Equal(new[] { "Top.Exit", "Under.Enter" }, Take());
    }

    [Fact]
    public void EventsBubbleToTheNearestObjectThatTakesThem()
    {
        ui.Add<Image>("Icon", 10, 10, 50, 20, parent: right.obj);
        // Icon sits at (10, 10) within R, so it covers x 210 to 260 and y 410 to 430. It has no
        // PointerLog, so the press passes up to its parent.
        ui.input.Press(1, new Vector2(230, 420));
        Assert.Equal(new[] { "R.Enter", "R.Down" }, Take());
    }

    [Fact]
    public void HiddenOrLockedWidgetsGetNothingAndHiddenOnesKeepTheirPress()
    {
        ui.input.Press(1, UiWorld.At(right));
        Take();
        // Hiding R under a held finger gives it neither an Exit nor, after the lift, an Up.
        right.obj.SetActive(false);
        ui.input.Move(1, UiWorld.At(right) + new Vector2(5, 0));
        Assert.Empty(Take());
        ui.input.Lift(1);
        Assert.Empty(Take());
        right.obj.SetActive(true);

        var locked = ui.Add<Button>("Locked", 100, 400, 100, 80, setup: b => b.interactable = false);
        locked.obj.AddComponent(new PointerLog());
        ui.input.Press(1, UiWorld.At(left));
        Assert.Empty(Take());   // the locked button lies over the left arrow and stops the pointer
    }

    [Fact]
    public void ArrowsFollowTheWindowSize()
    {
        ui.input.windowSize = UiWorld.Window * 2;
        ui.input.Press(1, UiWorld.At(right));   // at twice the size this spot is above both arrows
        Assert.Empty(Take());
        // R now covers x 400 to 600 and y 800 to 960, with its centre at (500, 880). There is no
        // Down because the press began elsewhere.
        ui.input.Move(1, UiWorld.At(right) * 2);
        Assert.Equal(new[] { "R.Enter" }, Take());
    }
}
