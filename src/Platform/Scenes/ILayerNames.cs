namespace Gancho.Platform.Scenes;

/// Turns the layer names scene files use into layer numbers; the physics layer provides it.
public interface ILayerNames
{
    /// The layer's number, or -1 when there is no such layer.
    int IndexOf(string name);
}
