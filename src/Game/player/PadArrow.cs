using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// One arrow of the on-screen pad, passing its pointer events to the pad. A finger that went
/// down on an arrow and slides over this one hovers it (the pad turns the character round); a
/// finger that lands here is a press and not a hover, so with a finger on each arrow the pad
/// keeps to its own rule (right first) instead of reading the second press as a slide.
/// Releasing an arrow lets go of both; an arrow still held by its key is pressed again, so a
/// player rolling from one arrow key to the other keeps moving.
public sealed class PadArrow : Behaviour, IPointerHandler
{
    /// The pointer id of a press made by an input action (a key, a pad button).
    const int KeyPointer = -1;

    public MeuJoystick? pad;
    /// The right arrow; the left one otherwise.
    public bool isRight;
    public PadArrow? other;

    readonly HashSet<int> pressing = new();
    int hoveredBy = NoPointer;
    const int NoPointer = int.MinValue;

    public void PointerDown(PointerEvent e)
    {
        pressing.Add(e.pointerId);
        Press();
    }

    public void PointerUp(PointerEvent e)
    {
        pressing.Remove(e.pointerId);
        if (pad is null) return;
        if (isRight) pad.RightButtonUp();
        else pad.LeftButtonUp();
        if (pressing.Contains(KeyPointer)) Press();
        if (other is not null && other.pressing.Contains(KeyPointer)) other.Press();
    }

    void Press()
    {
        if (pad is null) return;
        if (isRight) pad.RightButtonDown();
        else pad.LeftButtonDown();
    }

    public void PointerEnter(PointerEvent e)
    {
        // A pointer that lands here enters before it goes down: only a pressing one hovers.
        if (!pressing.Contains(e.pointerId) && !(other?.pressing.Contains(e.pointerId) ?? false)) return;
        hoveredBy = e.pointerId;
        Hover(true);
    }

    public void PointerExit(PointerEvent e)
    {
        if (hoveredBy == NoPointer) return;
        hoveredBy = NoPointer;
        Hover(false);
    }

    void Hover(bool over)
    {
        if (pad is null) return;
        if (isRight) pad.RightButtonHover(over);
        else pad.LeftButtonHover(over);
    }

    // A hidden arrow gets no more events: forget its fingers.
    protected override void Disabled()
    {
        pressing.Clear();
        hoveredBy = NoPointer;
    }
}
