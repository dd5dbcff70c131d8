/*
 * Turns a size and an offset into one rectangle fixture, built again through RebuildShapes when
 * the size changes while attached.
 */
using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Gancho.Platform.Physics;

/// A rectangle collider, axis-aligned in its object's space.
public sealed class BoxCollider : Collider
{
    Vector2 boxSize = Vector2.One;

    /// Width and height in the object's local units.
    public Vector2 size
    {
        get => boxSize;
        set { boxSize = value; RebuildShapes(); }
    }

    public override Bounds bounds => Bounds.Around(obj, offset - boxSize * 0.5f, offset + boxSize * 0.5f);

    internal override void BuildFixtures(ABody body, Vector2 scale, List<Fixture> into)
    {
        // Mirroring makes the scale negative, so the size drops its sign; the offset keeps it and
        // moves to the other side.
        var s = Abs(boxSize * scale);
        // The negated comparisons reject NaN too. Attach catches the exception and logs it,
        // leaving no shape.
        if (!(s.X > 0) || !(s.Y > 0) || !float.IsFinite(s.X) || !float.IsFinite(s.Y))
            throw new ArgumentException($"size {boxSize} (scaled {s}) must be positive");
        into.Add(body.CreateRectangle(s.X, s.Y, 1, (offset * scale).ToAether()));
    }
}
