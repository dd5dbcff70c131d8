using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// Shows a light of a widget-only screen (the menu draws no world) as its glow picture: the
/// widget's size follows the light's inner radius, in reference pixels per world unit.
public sealed class LightGlow : Behaviour
{
    public Light2D? light;
    public float pixelsPerUnit = 32;

    Widget? widget;

    protected override void LateTick()
    {
        widget ??= GetComponent<Widget>();
        light ??= GetComponent<Light2D>();
        if (widget is null || light is null) return;
        float d = MathF.Max(0, light.innerRadius) * 2 * pixelsPerUnit;
        widget.size = new Vector2(d, d);
    }
}
