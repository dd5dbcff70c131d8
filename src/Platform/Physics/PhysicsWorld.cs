namespace Gancho.Platform.Physics;

/// The 2D physics world of a run (Aether underneath).
public sealed class PhysicsWorld
{
    public readonly Layers layers;

    public PhysicsWorld(Layers layers) => this.layers = layers;

    internal void Step(float dt) { }

    /// Delivers the contacts and sensor events queued during the step.
    internal void DispatchEvents() { }
}
