using System.Numerics;

namespace Gancho.Platform.Rendering;

/// Draws in world units (y up) into the world picture through the active camera.
public sealed class WorldPainter
{
    public void DrawSprite(Sprite sprite, Vector2 position, float rotationDegrees, Vector2 scale, bool flipX, bool flipY, Vector4 color) { }

    public void DrawRect(Vector2 center, Vector2 size, Vector4 color) { }

    public void DrawCircle(Vector2 center, float radius, Vector4 color) { }

    public void DrawLine(Vector2 from, Vector2 to, float width, Vector4 color) { }
}
