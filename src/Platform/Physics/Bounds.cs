/*
 * Stores a box as two sorted corners, so the tests and sizes can rely on min not exceeding max.
 * Around makes one from a local rectangle by carrying it through an object's transform.
 */
using System.Numerics;

namespace Gancho.Platform.Physics;

/// An axis-aligned box in world units.
public readonly struct Bounds
{
    public readonly Vector2 min;
    public readonly Vector2 max;

    public Bounds(Vector2 min, Vector2 max)
    {
        this.min = Vector2.Min(min, max);
        this.max = Vector2.Max(min, max);
    }

    public Vector2 center => (min + max) * 0.5f;
    public Vector2 size => max - min;
    /// Half the size.
    public Vector2 extents => (max - min) * 0.5f;

    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    /// <summary>
    /// Boxes that only share an edge or corner count as overlapping: x ranges 0..1 and 1..2 pass
    /// because 1 &lt;= 1.
    /// </summary>
    public bool Overlaps(Bounds other) =>
        min.X <= other.max.X && other.min.X <= max.X && min.Y <= other.max.Y && other.min.Y <= max.Y;

    /// The box around a rectangle of an object's local space, carried into the world.
    internal static Bounds Around(Scenes.SceneObject obj, Vector2 localMin, Vector2 localMax)
    {
        // Rotation can make any corner the extreme one, so all four are carried over: a 2 by 1
        // rectangle turned 90 degrees gives a 1 by 2 box.
        var a = World(obj, localMin);
        var b = World(obj, new Vector2(localMax.X, localMin.Y));
        var c = World(obj, localMax);
        var d = World(obj, new Vector2(localMin.X, localMax.Y));
        return new Bounds(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    static Vector2 World(Scenes.SceneObject obj, Vector2 local)
    {
        var p = obj.TransformPoint(new Vector3(local, 0));
        return new Vector2(p.X, p.Y);
    }

    public override string ToString() => $"[{min.X}, {min.Y}]..[{max.X}, {max.Y}]";
}
