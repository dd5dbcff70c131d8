using System.Numerics;
using Gancho.Platform.Scenes;
using Raylib_cs;

namespace Gancho.Platform.Rendering;

/// Draws in world units (y up, degrees counter-clockwise) into the target of the camera being
/// drawn. Only valid while the world is drawn; widths are world units, never under one pixel.
public sealed class WorldPainter
{
    Vector2 center;
    float ppu = Units.PixelsPerUnit;
    int targetWidth = Camera.WorldWidth, targetHeight = Camera.WorldHeight;
    Material? activeMaterial;
    bool activeShader;

    /// Aims at a view: its centre (already pixel-snapped), pixels per unit and target size.
    internal void SetView(Vector2 viewCenter, float pixelsPerUnit, int width, int height)
    {
        center = viewCenter;
        ppu = pixelsPerUnit;
        targetWidth = width;
        targetHeight = height;
    }

    /// Target pixels per world unit of the current view.
    public float pixelsPerUnit => ppu;

    /// The world rectangle the current view shows.
    public (Vector2 min, Vector2 max) viewBounds
    {
        get
        {
            var half = new Vector2(targetWidth / ppu / 2, targetHeight / ppu / 2);
            return (center - half, center + half);
        }
    }

    /// A world point as a target pixel (y down).
    public Vector2 ToPixel(Vector2 world) =>
        new((world.X - center.X) * ppu + targetWidth / 2f, targetHeight / 2f - (world.Y - center.Y) * ppu);

    // ---- materials ----

    /// Draws what follows through a material (until <see cref="EndMaterial"/>): its shader with
    /// its parameters, or, when it has no shader that works, its "_Color" as a tint.
    public void BeginMaterial(Material? material)
    {
        EndMaterial();
        if (material is null) return;
        activeMaterial = material;
        if (material.shader is null) return;
        var shader = Gpu.Shader(material.shader, out var locations);
        if (shader is not { } s) return;
        Raylib.BeginShaderMode(s);
        foreach (var (name, value) in material.floatParameters)
            if (Location(s, locations!, name) is var loc and >= 0) Raylib.SetShaderValue(s, loc, value, ShaderUniformDataType.Float);
        foreach (var (name, value) in material.colorParameters)
            if (Location(s, locations!, name) is var loc and >= 0) Raylib.SetShaderValue(s, loc, value, ShaderUniformDataType.Vec4);
        if (Location(s, locations!, "_Time") is var t and >= 0) Raylib.SetShaderValue(s, t, (float)Time.time, ShaderUniformDataType.Float);
        activeShader = true;
    }

    public void EndMaterial()
    {
        if (activeShader) Raylib.EndShaderMode();
        activeShader = false;
        activeMaterial = null;
    }

    static int Location(Shader s, Dictionary<string, int> cache, string name)
    {
        if (!cache.TryGetValue(name, out var loc)) cache[name] = loc = Raylib.GetShaderLocation(s, name);
        return loc;
    }

    /// The vertex colour: the caller's, times the material's tint unless a shader applies it.
    Color Tint(Vector4 color) =>
        UiPainter.ToColor(activeMaterial is { } m && !activeShader ? color * m.color : color);

    bool Enter(Material? material)
    {
        if (material is null || ReferenceEquals(material, activeMaterial)) return false;
        BeginMaterial(material);
        return true;
    }

    // ---- shapes ----

    /// A sprite whose pivot sits at <paramref name="position"/>. Mirroring flips it about the
    /// pivot; a negative scale mirrors too. Unrotated sprites land on whole pixels.
    public void DrawSprite(Sprite sprite, Vector2 position, float rotationDegrees, Vector2 scale, bool flipX, bool flipY, Vector4 color, Material? material = null)
    {
        float sx = MathF.Abs(scale.X) * ppu / sprite.pixelsPerUnit, sy = MathF.Abs(scale.Y) * ppu / sprite.pixelsPerUnit;
        if (sx == 0 || sy == 0) return;
        bool fx = flipX ^ (scale.X < 0), fy = flipY ^ (scale.Y < 0);
        var p = ToPixel(position);
        float w = sprite.width * sx, h = sprite.height * sy;
        float reach = MathF.Max(w, h) * 1.5f;
        if (p.X + reach < 0 || p.Y + reach < 0 || p.X - reach > targetWidth || p.Y - reach > targetHeight) return;

        float ox = (fx ? sprite.width - sprite.pivot.X : sprite.pivot.X) * sx;
        float oy = (fy ? sprite.height - sprite.pivot.Y : sprite.pivot.Y) * sy;
        float rotation = -rotationDegrees;
        if (MathF.Abs(rotation % 360) < 0.01f)
        {
            p = new Vector2(MathF.Round(p.X - ox) + ox, MathF.Round(p.Y - oy) + oy);
            rotation = 0;
        }
        bool entered = Enter(material);
        var source = new Rectangle(0, 0, fx ? -sprite.width : sprite.width, fy ? -sprite.height : sprite.height);
        Raylib.DrawTexturePro(Gpu.Texture(sprite), source, new Rectangle(p.X, p.Y, w, h), new Vector2(ox, oy), rotation, Tint(color));
        if (entered) EndMaterial();
    }

    public void DrawRect(Vector2 center, Vector2 size, Vector4 color, float rotationDegrees = 0)
    {
        if (color.W <= 0) return;
        var p = ToPixel(center);
        float w = size.X * ppu, h = size.Y * ppu;
        Raylib.DrawRectanglePro(new Rectangle(p.X, p.Y, w, h), new Vector2(w / 2, h / 2), -rotationDegrees, Tint(color));
    }

    public void DrawCircle(Vector2 center, float radius, Vector4 color)
    {
        if (color.W <= 0 || radius <= 0) return;
        Raylib.DrawCircleV(ToPixel(center), radius * ppu, Tint(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float width, Vector4 color)
    {
        if (color.W <= 0) return;
        Raylib.DrawLineEx(ToPixel(from), ToPixel(to), MathF.Max(1, width * ppu), Tint(color));
    }

    /// A polyline whose width and colour run from the start values to the end values along its length.
    public void DrawPolyline(ReadOnlySpan<Vector2> points, float startWidth, float endWidth, Vector4 startColor, Vector4 endColor)
    {
        if (points.Length < 2 || (startColor.W <= 0 && endColor.W <= 0)) return;
        float total = 0;
        for (int i = 1; i < points.Length; i++) total += Vector2.Distance(points[i - 1], points[i]);
        if (total <= 0) return;
        float run = 0;
        Rlgl.CheckRenderBatchLimit(6 * points.Length);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 1; i < points.Length; i++)
        {
            var (a, b) = (ToPixel(points[i - 1]), ToPixel(points[i]));
            float len = Vector2.Distance(points[i - 1], points[i]);
            float t0 = run / total, t1 = (run + len) / total;
            run += len;
            var dir = b - a;
            if (dir.LengthSquared() < 1e-6f) continue;
            var n = Vector2.Normalize(new Vector2(-dir.Y, dir.X));
            var na = n * MathF.Max(1, float.Lerp(startWidth, endWidth, t0) * ppu) / 2;
            var nb = n * MathF.Max(1, float.Lerp(startWidth, endWidth, t1) * ppu) / 2;
            var ca = Tint(Vector4.Lerp(startColor, endColor, t0));
            var cb = Tint(Vector4.Lerp(startColor, endColor, t1));
            Triangle(a + na, a - na, b - nb, ca, ca, cb);
            Triangle(a + na, b - nb, b + nb, ca, cb, cb);
        }
        Rlgl.End();
    }

    /// A mesh whose vertices are local to a position, rotation and scale, in one colour.
    public void DrawMesh(Mesh mesh, Vector2 position, float rotationDegrees, Vector2 scale, Vector4 color, Material? material = null)
    {
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        if (tris.Length < 3 || color.W <= 0) return;
        bool entered = Enter(material);
        var tint = Tint(color);
        float r = Units.ToRadians(rotationDegrees), c = MathF.Cos(r), s = MathF.Sin(r);
        Vector2 World(Vector3 v)
        {
            float x = v.X * scale.X, y = v.Y * scale.Y;
            return ToPixel(new Vector2(position.X + x * c - y * s, position.Y + x * s + y * c));
        }
        const int Chunk = 1024;
        for (int start = 0; start + 2 < tris.Length; start += 3 * Chunk)
        {
            int end = Math.Min(tris.Length - 2, start + 3 * Chunk);
            Rlgl.CheckRenderBatchLimit(end - start + 3);
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = start; i < end; i += 3)
            {
                int ia = tris[i], ib = tris[i + 1], ic = tris[i + 2];
                if ((uint)ia >= (uint)verts.Length || (uint)ib >= (uint)verts.Length || (uint)ic >= (uint)verts.Length) continue;
                Triangle(World(verts[ia]), World(verts[ib]), World(verts[ic]), tint, tint, tint);
            }
            Rlgl.End();
        }
        if (entered) EndMaterial();
    }

    /// One triangle inside Begin(Triangles), wound the way raylib keeps (counter-clockwise on screen).
    static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color ca, Color cb, Color cc)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) { (b, c) = (c, b); (cb, cc) = (cc, cb); }
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(c, cc);
    }

    static void Vertex(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// A light's disc for the light map: full colour to the inner radius, then rings of
    /// falling strength out to the outer radius.
    internal void DrawLight(Light2D light)
    {
        var pos = light.obj.position;
        var centre = ToPixel(new Vector2(pos.X, pos.Y));
        float inner = MathF.Max(0, light.innerRadius) * ppu, outer = MathF.Max(light.innerRadius, light.outerRadius) * ppu;
        if (outer <= 0 || light.intensity <= 0) return;
        int segments = Math.Clamp((int)(outer * 0.8f), 16, 96);
        Color At(float radiusPx)
        {
            var k = light.StrengthAt(radiusPx / ppu);
            return UiPainter.ToColor(new Vector4(light.color.X * k, light.color.Y * k, light.color.Z * k, 1));
        }
        // Radii of the rings: the inner disc, then one band per step (or 8 bands when smooth).
        int bands = light.falloffSteps > 0 ? light.falloffSteps : 8;
        Span<float> radii = stackalloc float[bands + 2];
        radii[0] = 0;
        for (int i = 0; i <= bands; i++) radii[i + 1] = inner + (outer - inner) * i / bands;
        bool stepped = light.falloffSteps > 0;
        Rlgl.CheckRenderBatchLimit(segments * 6 * (bands + 1));
        Rlgl.Begin(DrawMode.Triangles);
        for (int ring = 0; ring < bands + 1; ring++)
        {
            float r0 = radii[ring], r1 = radii[ring + 1];
            if (r1 <= r0) continue;
            // A stepped band is flat at the strength just inside its outer edge.
            var c0 = stepped ? At(r1 - 0.01f) : At(r0);
            var c1 = stepped ? c0 : At(r1);
            for (int k = 0; k < segments; k++)
            {
                float a0 = MathF.Tau * k / segments, a1 = MathF.Tau * (k + 1) / segments;
                var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                if (r0 <= 0) Triangle(centre, centre + d0 * r1, centre + d1 * r1, c0, c1, c1);
                else
                {
                    Triangle(centre + d0 * r0, centre + d0 * r1, centre + d1 * r1, c0, c1, c1);
                    Triangle(centre + d0 * r0, centre + d1 * r1, centre + d1 * r0, c0, c1, c0);
                }
            }
        }
        Rlgl.End();
    }
}
