using System.Numerics;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// Helpers the menu behaviours share.
static class MenuText
{
    /// The first label among the object's descendants (not on the object itself), hidden ones too.
    public static Label? FirstLabelBelow(SceneObject obj)
    {
        foreach (var child in obj.Children)
            if (child.GetComponentInChildren<Label>(includeInactive: true) is { } label) return label;
        return null;
    }

    /// Colours the first label below an object, when it has one.
    public static void Tint(SceneObject obj, Vector4 colour)
    {
        if (FirstLabelBelow(obj) is { } label) label.color = colour;
    }
}
