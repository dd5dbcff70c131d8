using System.Numerics;
using Gancho.Platform.Physics;

namespace Gancho.Platform.Rendering;

/// How far a light reaches along each direction of its fan before a collider on its occluder
/// layers stops it, plus a little bleed so the face of the wall it hits is lit. Ray casts only
/// query the physics world; they change nothing in it.
static class LightOcclusion
{
    /// Fills reach[k] for the direction at k ÷ reach.Length of a full turn, in world units.
    internal static void Reach(Light2D light, float outer, Span<float> reach)
    {
        if (light.occluders.value == 0)
        {
            reach.Fill(outer);
            return;
        }
        var p = light.obj.position;
        var origin = new Vector2(p.X, p.Y);
        for (int k = 0; k < reach.Length; k++)
        {
            float a = MathF.Tau * k / reach.Length;
            var hit = Physics2D.Raycast(origin, new Vector2(MathF.Cos(a), MathF.Sin(a)), outer, light.occluders);
            reach[k] = hit ? MathF.Min(outer, hit.distance + MathF.Max(0, light.wallBleed)) : outer;
        }
    }
}
