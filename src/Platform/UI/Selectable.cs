using System.Numerics;
using Gancho.Platform.Rendering;

namespace Gancho.Platform.UI;

/// A widget the player works: pressed by pointers, focused and submitted from the keyboard or a
/// pad. A non-interactable one is drawn greyed and takes no presses; it still stops pointers.
public abstract class Selectable : Widget, IPointerHandler
{
    public bool interactable = true;
    /// Whether arrow keys and the d-pad can move focus here. Off for the on-screen pad, whose
    /// keys already steer the character.
    public bool navigable = true;
    public Vector4 disabledTint = new(0.5f, 0.5f, 0.5f, 1);
    public Vector4 pressedTint = new(0.8f, 0.8f, 0.8f, 1);
    public Vector4 focusColor = new(1, 0.85f, 0.3f, 1);

    int presses;
    int hovers;

    public bool isPressed => presses > 0;
    public bool isHovered => hovers > 0;
    public bool isFocused => UiInput.focused == this;

    public virtual void PointerDown(PointerEvent e) => presses++;
    public virtual void PointerUp(PointerEvent e) => presses = Math.Max(0, presses - 1);
    public virtual void PointerEnter(PointerEvent e) => hovers++;
    public virtual void PointerExit(PointerEvent e) => hovers = Math.Max(0, hovers - 1);

    /// A press released on the widget, or Submit while it has focus.
    internal abstract void Click();

    protected override void Disabled()
    {
        presses = 0;
        hovers = 0;
    }

    /// The colour as the state shows it: greyed when not interactable, darker while pressed.
    protected Vector4 StateColor(Vector4 baseColor) =>
        !interactable ? baseColor * disabledTint : isPressed ? baseColor * pressedTint : baseColor;

    protected void DrawFocus(UiPainter painter, ScreenRect rect, float scale)
    {
        if (!isFocused || !UiInput.focusVisible) return;
        float t = MathF.Max(2, 3 * scale), pad = t + MathF.Max(1, scale);
        painter.OutlineRect(new ScreenRect(rect.x - pad, rect.y - pad, rect.width + 2 * pad, rect.height + 2 * pad), t, focusColor);
    }
}
