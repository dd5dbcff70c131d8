using System.Numerics;
using Gancho.Platform.Rendering;

namespace Gancho.Platform.UI;

/// A button: a picture (or, without one, its colour) under which a Label child can sit. A press
/// released on it calls <see cref="onClick"/>, in order.
public sealed class Button : Selectable
{
    public Sprite? sprite;
    public bool preserveAspect;
    public NamedCallback[] onClick = [];
    /// An input action that presses this button as a pointer would (down, then up and a click on
    /// release): the on-screen arrows and the keyboard arrows are one control.
    public string? pressAction;

    /// Listeners added from code, called after <see cref="onClick"/>.
    public event Action? clicked;

    protected override void FirstTick() => NamedCallback.ResolveAll(onClick, this, nameof(onClick));

    internal override void Click()
    {
        NamedCallback.InvokeAll(onClick, this, nameof(onClick));
        clicked?.Invoke();
    }

    public override void DrawWidget(UiPainter painter, ScreenRect rect, float scale)
    {
        var tint = StateColor(color);
        if (sprite is not null) painter.DrawSprite(sprite, preserveAspect ? Image.Fit(sprite, rect) : rect, tint);
        else painter.FillRect(rect, tint);
        DrawFocus(painter, rect, scale);
    }
}
