using System.Numerics;

namespace Gancho.Platform.Rendering;

/// Draws a sprite at its object's position, rotation and scale, mirrored and tinted, through
/// its material when it has one.
public sealed class SpriteRenderer : MaterialDrawable
{
    public Sprite? sprite;
    public bool flipX;
    public bool flipY;

    public override void DrawWorld(WorldPainter painter)
    {
        if (sprite is null || invisible) return;
        var p = obj.position;
        painter.DrawSprite(sprite, new Vector2(p.X, p.Y), obj.rotation, obj.lossyScale, flipX, flipY, color, material);
    }
}
