using Gancho.Platform.Scenes;

namespace Gancho.Platform.Physics;

/// A run's physics: the layers of data/layers.json and the world. Phase 3 steps the world after
/// the behaviours' physics ticks, then delivers the contacts the step queued.
public sealed class PhysicsSystem : RunSystem, ILayerNames
{
    public readonly Layers layers;
    public readonly PhysicsWorld world;

    public PhysicsSystem(string dataRoot)
    {
        layers = Layers.Load(dataRoot);
        world = new PhysicsWorld(layers);
    }

    public int IndexOf(string name) => layers.IndexOf(name);

    protected internal override void PhysicsStep(float step) => world.Step(step);

    protected internal override void PhysicsEvents() => world.DispatchEvents();
}
