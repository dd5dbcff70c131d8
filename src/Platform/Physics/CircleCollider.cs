/*
 * Builds one circle fixture and reports its world box, both through ScaledRadius so that they size
 * the circle by the same rule.
 */
using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Gancho.Platform.Physics;

/// A circle collider; a non-uniform scale takes the larger factor.
public sealed class CircleCollider : Collider
{
    float circleRadius = 0.5f;

    public float radius
    {
        get => circleRadius;
        set { circleRadius = value; RebuildShapes(); }
    }

    /// <summary>
    /// Signs are dropped so that mirroring cannot give a negative radius: 0.5 at scale (2, -3)
    /// becomes 1.5.
    /// </summary>
    float ScaledRadius(Vector2 scale) => circleRadius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));

    /// The circle's centre in world units.
    public Vector2 center
    {
        get
        {
            var p = obj.TransformPoint(new Vector3(offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    public override Bounds bounds
    {
        get
        {
            var r = ScaledRadius(obj.lossyScale);
            var c = center;
            return new Bounds(c - new Vector2(r), c + new Vector2(r));
        }
    }

    internal override void BuildFixtures(ABody body, Vector2 scale, List<Fixture> into)
    {
        var r = ScaledRadius(scale);
        // Written as !(r > 0) so that NaN fails as well. Attach catches the exception and logs it,
        // so the collider stays attached without a shape.
        if (!(r > 0) || !float.IsFinite(r)) throw new ArgumentException($"radius {circleRadius} (scaled {r}) must be positive");
        into.Add(body.CreateCircle(r, 1, (offset * scale).ToAether()));
    }
}
