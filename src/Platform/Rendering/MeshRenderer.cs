using System.Numerics;

namespace Gancho.Platform.Rendering;

/// Draws its object's mesh in one colour: <see cref="color"/> times the material's "_Color".
public sealed class MeshRenderer : WorldDrawable
{
    public Mesh? mesh;
    public Vector4 color = Vector4.One;
    public Material? material;
    bool ownMaterial;

    /// This renderer's private copy of its material, made on the first call.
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
        if (mesh is null || mesh.triangles.Length == 0) return;
        if (color.W * (material?.color.W ?? 1) <= 0) return;
        var p = obj.position;
        painter.DrawMesh(mesh, new Vector2(p.X, p.Y), obj.rotation, obj.lossyScale, color, material);
    }
}
