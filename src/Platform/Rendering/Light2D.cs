using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Rendering;

/// A point light of the 2D light map: full strength out to the inner radius, fading to nothing
/// at the outer radius. It lights only where a camera's ambient light is below white.
public sealed class Light2D : Behaviour
{
    public float innerRadius = 1;
    public float outerRadius = 4;
    public float intensity = 1;
    public Vector4 color = Vector4.One;
    /// Steps of the fade for a banded pixel look; 0 fades smoothly.
    public int falloffSteps = 4;
    /// Layers whose colliders stop the light (solid ground); none lights through everything.
    public LayerMask occluders;
    /// How far past the first solid surface the light still reaches, in units.
    public float wallBleed = 0.5f;

    /// The light's strength (0..intensity) at a distance from its centre.
    public float StrengthAt(float distance)
    {
        float inner = MathF.Max(0, innerRadius), outer = MathF.Max(inner, outerRadius);
        if (distance <= inner) return intensity;
        if (distance >= outer) return 0;
        float f = 1 - (distance - inner) / (outer - inner);
        if (falloffSteps > 0) f = MathF.Ceiling(f * falloffSteps) / falloffSteps;
        return intensity * f;
    }
}
