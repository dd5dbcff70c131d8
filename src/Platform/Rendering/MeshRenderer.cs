using System.Numerics;

namespace Gancho.Platform.Rendering;

/// Draws its object's mesh in one colour: <see cref="color"/> times the material's "_Color".
public sealed class MeshRenderer : MaterialDrawable
{
    public Mesh? mesh;

    public override void DrawWorld(WorldPainter painter)
    {
        if (mesh is null || mesh.triangles.Length == 0) return;
        if (invisible) return;
        var p = obj.position;
        painter.DrawMesh(mesh, new Vector2(p.X, p.Y), obj.rotation, obj.lossyScale, color, material);
    }
}
