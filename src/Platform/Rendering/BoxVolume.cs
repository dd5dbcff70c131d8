using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Rendering;

/// A box in the world around its object (plus <see cref="center"/>), used to confine a camera
/// rig. Only x and y matter to the 2D view; z is kept so the box reads as a volume.
public sealed class BoxVolume : Behaviour
{
    public Vector3 size = new(32, 16, 1);
    public Vector3 center;

    public Vector2 min
    {
        get { var p = obj.position; return new Vector2(p.X + center.X - size.X / 2, p.Y + center.Y - size.Y / 2); }
    }

    public Vector2 max
    {
        get { var p = obj.position; return new Vector2(p.X + center.X + size.X / 2, p.Y + center.Y + size.Y / 2); }
    }
}
