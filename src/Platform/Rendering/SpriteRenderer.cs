using System.Numerics;

namespace Gancho.Platform.Rendering;

/// Draws a sprite at its object's position, rotation and scale.
public sealed class SpriteRenderer : WorldDrawable
{
    public Sprite? sprite;
    public bool flipX;
    public bool flipY;
    public Vector4 color = Vector4.One;

    public override void DrawWorld(WorldPainter painter)
    {
        if (sprite is null || color.W <= 0) return;
        var p = obj.position;
        painter.DrawSprite(sprite, new Vector2(p.X, p.Y), obj.rotation, obj.lossyScale, flipX, flipY, color);
    }
}
