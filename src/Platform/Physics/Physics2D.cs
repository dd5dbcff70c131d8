using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Physics;

/// The running world's queries, for game code: Runtime.current.physics underneath.
public static class Physics2D
{
    public static PhysicsWorld world => Runtime.current.physics;

    public static Vector2 gravity
    {
        get => world.gravity;
        set => world.gravity = value;
    }

    /// Every layer but the one ray casts ignore.
    public static int DefaultRaycastLayers => world.layers.defaultMask;

    /// The first collider along the ray within `distance`, sensors included; never one on the
    /// layer ray casts ignore, nor one the ray starts inside. An empty hit when none.
    public static RayHit Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = ~0) =>
        world.Raycast(origin, direction, distance, layerMask);

    /// How far each ray from the origin goes before a collider on the mask, as <see cref="Raycast"/>
    /// finds it, or infinity where none is met within `distance`; for many rays from one point.
    public static void RayDistances(Vector2 origin, ReadOnlySpan<Vector2> directions, float distance, int layerMask, Span<float> into) =>
        world.RayDistances(origin, directions, distance, layerMask, into);

    public static Collider? OverlapCircle(Vector2 point, float radius) => world.OverlapCircle(point, radius);

    public static Collider? OverlapCircle(Vector2 point, float radius, int layerMask) => world.OverlapCircle(point, radius, layerMask);

    public static List<Collider> OverlapCircleAll(Vector2 point, float radius) => world.OverlapCircleAll(point, radius);

    public static List<Collider> OverlapCircleAll(Vector2 point, float radius, int layerMask) => world.OverlapCircleAll(point, radius, layerMask);

    /// Fills `results` (cleared first) without allocating; returns the count.
    public static int OverlapCircleAll(Vector2 point, float radius, List<Collider> results, int layerMask) =>
        world.OverlapCircleAll(point, radius, results, layerMask);
}
