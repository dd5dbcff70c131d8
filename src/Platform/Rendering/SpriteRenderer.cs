using System.Numerics;

namespace Gancho.Platform.Rendering;

/// Draws a sprite at its object's position, rotation and scale, mirrored and tinted, through
/// its material when it has one.
public sealed class SpriteRenderer : WorldDrawable
{
    public Sprite? sprite;
    public bool flipX;
    public bool flipY;
    public Vector4 color = Vector4.One;
    /// Shared by every renderer that loaded the same material file, until <see cref="OwnMaterial"/>.
    public Material? material;
    bool ownMaterial;

    /// This renderer's private copy of its material, made on the first call, so changing its
    /// parameters changes this renderer only.
    public Material OwnMaterial()
    {
        if (!ownMaterial || material is null)
        {
            material = material is null ? new Material(name) : new Material(material);
            ownMaterial = true;
        }
        return material;
    }

    public override void DrawWorld(WorldPainter painter)
    {
        if (sprite is null || color.W * (material?.color.W ?? 1) <= 0) return;
        var p = obj.position;
        painter.DrawSprite(sprite, new Vector2(p.X, p.Y), obj.rotation, obj.lossyScale, flipX, flipY, color, material);
    }
}
