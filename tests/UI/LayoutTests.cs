using System.Numerics;
using Gancho.Platform.UI;
using Xunit;

namespace Gancho.Tests.UI;

/// Widgets are laid out once when something that places them changes, and that one layout serves
/// both pointer routing and drawing.
[Collection("platform: LayoutTests")]
public sealed class LayoutTests : IDisposable
{
    readonly UiWorld ui = new();
    readonly UiLayout layout;

    public LayoutTests()
    {
        layout = ui.runtime.Get<WidgetSystem>().layout;
        ui.Add<Image>("A", 0, 0);
        ui.Frame();
    }

    public void Dispose() => ui.Dispose();

    int LayoutsIn(Action change)
    {
        int before = layout.layouts;
        change();
        ui.Frame();
        return layout.layouts - before;
    }

    public static TheoryData<string> Changes() => new() { "nothing", "moved", "resized", "shown", "hidden", "window", "canvas order" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AFrameLaysOutOnlyWhenSomethingThatPlacesWidgetsChanged(string change)
    {
        var a = layout.widgets.Single().widget;
        int count = LayoutsIn(() =>
        {
            switch (change)
            {
                case "moved": a.offset = new Vector2(10, 0); break;
                case "resized": a.size = new Vector2(50, 50); break;
                case "shown": ui.Add<Image>("B", 200, 0); break;
                case "hidden": a.obj.SetActive(false); break;
                case "window": ui.input.windowSize = new Vector2(2000, 1000); break;
                case "canvas order": ui.canvas.GetComponent<Canvas>()!.sortingOrder = 3; break;
            }
        });
        Assert.Equal(change == "nothing" ? 0 : 1, count);
        Assert.Equal(0, LayoutsIn(() => { }));
    }

    [Fact]
    public void AWidgetMovedInTheFrameIsHitWhereItWasDrawn()
    {
        var target = ui.Add<Image>("B", 600, 0);
        target.obj.AddComponent(new PointerLog());
        ui.Frame();
        PointerLog.events.Clear();
        // Moved after the widgets had their input: the frame draws it in its new place...
        target.offset = new Vector2(300, 0);
        ui.runtime.Get<WidgetSystem>().LayOutForDrawing((int)UiWorld.Window.X, (int)UiWorld.Window.Y);
        Assert.Equal(300, target.screenRect.x);
        // ... and the next frame's pointer finds it there, with no second layout.
        int before = layout.layouts;
        ui.input.Press(1, new Vector2(350, 20));
        ui.Frame();
        Assert.Equal(before, layout.layouts);
        Assert.Equal(["B.Enter", "B.Down"], PointerLog.events);
    }
}
