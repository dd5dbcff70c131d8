using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Physics;

/// What a ray cast met first. An empty hit (no collider) reads as false.
public readonly struct RayHit
{
    public readonly Collider? collider;
    /// Where the ray met the collider, in world units.
    public readonly Vector2 point;
    /// The surface normal there, pointing out of the collider.
    public readonly Vector2 normal;
    /// From the ray's origin to the point.
    public readonly float distance;
    /// The share of the ray's length at the point, 0..1.
    public readonly float fraction;

    internal RayHit(Collider collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.fraction = fraction;
    }

    public SceneObject? obj => collider?.obj;

    public static implicit operator bool(RayHit hit) => hit.collider is not null;

    public override string ToString() => collider is null ? "no hit" : $"{collider} at {point} ({distance})";
}
