using System.Numerics;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// Lets a widget be moved like a scene object: its local position, in reference pixels with y
/// up, becomes its offset. The credits roll moves its block this way.
public sealed class CreditsBlock : Behaviour
{
    Widget? widget;

    protected override void LateTick()
    {
        widget ??= GetComponent<Widget>();
        if (widget is not null) widget.offset = new Vector2(obj.localPosition.X, -obj.localPosition.Y);
    }
}
