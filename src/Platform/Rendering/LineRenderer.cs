using System.Numerics;

namespace Gancho.Platform.Rendering;

/// A polyline through its positions, in world space or local to its object, with width and
/// colour running from the start values to the end values along its length.
public sealed class LineRenderer : WorldDrawable
{
    public Vector3[] positions = Array.Empty<Vector3>();
    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 0.0625f;
    public float endWidth = 0.0625f;
    public Vector4 startColor = Vector4.One;
    public Vector4 endColor = Vector4.One;

    public int positionCount
    {
        get => positions.Length;
        set
        {
            if (value == positions.Length) return;
            var resized = positions;
            Array.Resize(ref resized, Math.Max(0, value));
            positions = resized;
        }
    }

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPositions(Vector3[] points) => positions = (Vector3[])points.Clone();

    /// Sets both ends' width.
    public float width
    {
        set { startWidth = value; endWidth = value; }
    }

    /// Sets both ends' colour.
    public Vector4 color
    {
        set { startColor = value; endColor = value; }
    }

    public override void DrawWorld(WorldPainter painter)
    {
        int n = positions.Length;
        if (n < 2) return;
        Span<Vector2> points = n <= 64 ? stackalloc Vector2[n + 1] : new Vector2[n + 1];
        for (int i = 0; i < n; i++)
        {
            var p = useWorldSpace ? positions[i] : obj.TransformPoint(positions[i]);
            points[i] = new Vector2(p.X, p.Y);
        }
        int count = n;
        if (loop) points[count++] = points[0];
        painter.DrawPolyline(points[..count], startWidth, endWidth, startColor, endColor);
    }
}
