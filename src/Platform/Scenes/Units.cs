namespace Gancho.Platform.Scenes;

/// The game's units: 1 world unit = 1 tile = 16 pixels of art; angles in degrees,
/// counter-clockwise. The one place that knows how many pixels make a unit.
public static class Units
{
    public const float PixelsPerUnit = 16;
    public const float DegreesToRadians = MathF.PI / 180f;
    public const float RadiansToDegrees = 180f / MathF.PI;

    public static float ToRadians(float degrees) => degrees * DegreesToRadians;
}
