using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Directions in an object's own axes: its rotation applied, its scale not.
static class Axes
{
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float r = Units.ToRadians(degrees);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// Moves the object by a step given in its own axes.
    public static void Translate(SceneObject obj, Vector2 step)
    {
        var d = Rotate(step, obj.rotation);
        obj.position += new Vector3(d, 0);
    }
}
