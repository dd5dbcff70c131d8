using Gancho.Platform.Scenes;

namespace Gancho.Platform.UI;

/// Stacks the children of its object top-down, in order, each in a full-width slot as tall as the
/// child's widget, with <see cref="spacing"/> between them. Rows made from a template go here.
public sealed class VerticalLayout : Behaviour
{
    internal override bool placesWidgets => true;

    public float spacing = 4;
    public float padding;

    /// Makes a row from the template as the last child of this object.
    public SceneObject AddRow(Template row) => SceneObject.Instantiate(row, obj.position, 0, obj);

    /// Destroys every row; they are gone from layout at once and from the scene at frame end.
    public void ClearRows()
    {
        foreach (var child in obj.Children) SceneObject.Destroy(child);
    }

    /// The rows that are not being destroyed, in order.
    public List<SceneObject> rows => obj.Children.Where(c => !c.destroyPending).ToList();
}
