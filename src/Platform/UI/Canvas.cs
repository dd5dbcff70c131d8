using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.UI;

/// The root of a set of widgets, drawn at window resolution over the world. Layout is in
/// reference pixels scaled uniformly to the window.
public sealed class Canvas : Behaviour
{
    internal override bool placesWidgets => true;

    public int sortingOrder;
    public Vector2 referenceSize = new(1024, 512);
    /// Not drawn, though laid out and working still: pointers hit its widgets where they would
    /// show (a touch on a hidden pad acts at once) and actions press its buttons.
    public bool hidden;

    public float ScaleFor(float windowWidth, float windowHeight) =>
        MathF.Min(windowWidth / referenceSize.X, windowHeight / referenceSize.Y);
}
