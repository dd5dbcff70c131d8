using Gancho.Platform.Scenes;

namespace Gancho.Platform.Rendering;

/// Anything drawn into the world picture: sprites, tile maps, lines, meshes, particles.
/// Lower sorting orders are drawn first; equal orders keep creation order.
public abstract class WorldDrawable : Behaviour
{
    public int sortingOrder;
    /// Drawn after the light map, in its own colours: it reads in the dark.
    public bool emissive;

    public abstract void DrawWorld(WorldPainter painter);
}
