using Gancho.Platform.Scenes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Gancho.Platform.Physics;

/// The game's vectors and Aether's are the same numbers in the same units (1 unit = 1 tile).
internal static class AetherVectors
{
    public static AVector2 ToAether(this System.Numerics.Vector2 v) => new(v.X, v.Y);
    public static System.Numerics.Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);

    public const float Deg2Rad = Units.DegreesToRadians;
    public const float Rad2Deg = Units.RadiansToDegrees;
}
