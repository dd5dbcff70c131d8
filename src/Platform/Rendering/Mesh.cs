using System.Numerics;

namespace Gancho.Platform.Rendering;

/// Triangles built at run time: vertices (local to the drawing object), optional texture
/// coordinates, and index triples. Either winding draws.
public sealed class Mesh
{
    Vector3[] verts = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    int[] tris = Array.Empty<int>();

    public Vector3[] vertices
    {
        get => verts;
        set => verts = value ?? Array.Empty<Vector3>();
    }

    public Vector2[] uv
    {
        get => uvs;
        set => uvs = value ?? Array.Empty<Vector2>();
    }

    /// Index triples into <see cref="vertices"/>; a triple naming a missing vertex is skipped.
    public int[] triangles
    {
        get => tris;
        set => tris = value ?? Array.Empty<int>();
    }

    /// Smallest box holding every vertex, as of the last <see cref="RecalculateBounds"/>.
    public (Vector2 min, Vector2 max) bounds { get; private set; }

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { bounds = default; return; }
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var v in verts)
        {
            lo = Vector2.Min(lo, new Vector2(v.X, v.Y));
            hi = Vector2.Max(hi, new Vector2(v.X, v.Y));
        }
        bounds = (lo, hi);
    }

    public void Clear()
    {
        verts = Array.Empty<Vector3>();
        uvs = Array.Empty<Vector2>();
        tris = Array.Empty<int>();
        bounds = default;
    }
}
