using System.Numerics;

namespace Gancho.Platform.Rendering;

/// A drawable with a colour and a material, which it can take a private copy of.
public abstract class MaterialDrawable : WorldDrawable
{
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

    /// Nothing to draw when the colour or the material's colour is fully transparent.
    protected bool invisible => color.W * (material?.color.W ?? 1) <= 0;
}
