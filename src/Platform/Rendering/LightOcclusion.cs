using System.Numerics;
using Gancho.Platform.Physics;

namespace Gancho.Platform.Rendering;

/// How far a light reaches along each direction of its fan before a collider on its occluder
/// layers stops it, plus a little bleed so the face of the wall it hits is lit. Ray casts only
/// query the physics world; they change nothing in it.
static class LightOcclusion
{
    /// Directions a fan has at most.
    internal const int MaxSegments = 96;

    /// The fan of an occluding light at a view's scale: its rim as offsets from the light's centre
    /// in pixels (y down), rim[segments] closing it at rim[0]; returns the segment count. A free
    /// direction reaches past the disc's edge so the fan's chords never cut it.
    internal static int Fan(Light2D light, float ppu, Span<Vector2> rim)
    {
        float outer = MathF.Max(light.innerRadius, light.outerRadius);
        int segments = Math.Clamp((int)(outer * ppu * 0.8f), 16, MaxSegments);
        Span<float> reach = stackalloc float[segments + 1];
        Reach(light, outer, reach[..segments]);
        reach[segments] = reach[0];
        float free = outer * ppu / MathF.Cos(MathF.PI / segments) + 1;
        for (int k = 0; k <= segments; k++)
        {
            float a = MathF.Tau * k / segments, r = reach[k] >= outer ? free : reach[k] * ppu;
            // Screen y runs down, so the fan turns the other way round from the world's angles.
            rim[k] = new Vector2(MathF.Cos(a), -MathF.Sin(a)) * r;
        }
        return segments;
    }

    /// Fills reach[k] for the direction at k ÷ reach.Length of a full turn, in world units.
    internal static void Reach(Light2D light, float outer, Span<float> reach)
    {
        if (light.occluders.value == 0)
        {
            reach.Fill(outer);
            return;
        }
        var p = light.obj.position;
        Span<Vector2> directions = stackalloc Vector2[reach.Length];
        for (int k = 0; k < reach.Length; k++)
        {
            float a = MathF.Tau * k / reach.Length;
            directions[k] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        Physics2D.RayDistances(new Vector2(p.X, p.Y), directions, outer, light.occluders, reach);
        for (int k = 0; k < reach.Length; k++)
            reach[k] = float.IsFinite(reach[k]) ? MathF.Min(outer, reach[k] + MathF.Max(0, light.wallBleed)) : outer;
    }
}
