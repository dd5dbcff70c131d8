using Gancho.Platform.Scenes;

namespace Gancho.Platform.Physics;

/// The run's physics as properties of the run.
public static class RunPhysics
{
    extension(Runtime run)
    {
        public PhysicsWorld physics => run.Get<PhysicsSystem>().world;
        public Layers layers => run.Get<PhysicsSystem>().layers;
    }
}
