using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.UI;

/// Behaviours on a widget's object that want its pointer events. For one pointer the order is:
/// enter, down, (exit and enter as it slides), up to the object it went down on, exit. An object
/// is entered when the first pointer comes over it and left when the last one goes.
public interface IPointerHandler
{
    void PointerDown(PointerEvent e);
    void PointerUp(PointerEvent e);
    void PointerEnter(PointerEvent e);
    void PointerExit(PointerEvent e);
}
