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
        DrawCounts.Flush();
        foreach (var (name, value) in material.floatParameters)
            if (Location(s, locations!, name) is var loc and >= 0) Raylib.SetShaderValue(s, loc, value, ShaderUniformDataType.Float);
        foreach (var (name, value) in material.colorParameters)
            if (Location(s, locations!, name) is var loc and >= 0) Raylib.SetShaderValue(s, loc, value, ShaderUniformDataType.Vec4);
        if (Location(s, locations!, "_Time") is var t and >= 0) Raylib.SetShaderValue(s, t, (float)Time.time, ShaderUniformDataType.Float);
        activeShader = true;
    }

    public void EndMaterial()
    {
        if (activeShader)
        {
            Raylib.EndShaderMode();
            DrawCounts.Flush();
        }
        activeShader = false;
        activeMaterial = null;
    }

    internal static int Location(Shader s, Dictionary<string, int> cache, string name)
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

    // ---- baked pictures ----

    /// Baked pictures hold premultiplied colour; they are drawn between these two.
    internal void BeginPremultiplied()
    {
        EndMaterial();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawCounts.Flush();
    }

    internal void EndPremultiplied()
    {
        Raylib.EndBlendMode();
        DrawCounts.Flush();
    }

    /// Part of a baked picture (stored upside down, as render textures are, in the rectangle of
    /// `texture` at `stored`) whose top-left corner is at a world point, on a whole pixel: a
    /// rectangle of cells from that corner, at the bake's pixels per cell.
    internal void DrawBaked(Texture2D texture, Rectangle stored, Vector2 topLeft, (int x, int y, int width, int height) part, float cellPixels, Vector4 tint)
    {
        var p = ToPixel(topLeft);
        var at = new Rectangle(MathF.Round(p.X) + part.x * ppu, MathF.Round(p.Y) + part.y * ppu, part.width * ppu, part.height * ppu);
        if (at.X + at.Width < 0 || at.Y + at.Height < 0 || at.X > targetWidth || at.Y > targetHeight) return;
        var colour = UiPainter.ToColor(new Vector4(tint.X * tint.W, tint.Y * tint.W, tint.Z * tint.W, tint.W));
        DrawCounts.Shape(texture.Id);
        // The part's rows count from the bottom of the stored picture.
        var source = new Rectangle(stored.X + part.x * cellPixels, stored.Y + stored.Height - (part.y + part.height) * cellPixels, part.width * cellPixels, -part.height * cellPixels);
        Raylib.DrawTexturePro(texture, source, at, Vector2.Zero, 0, colour);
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
        var texture = Gpu.Texture(sprite);
        DrawCounts.Shape(texture.Id);
        Raylib.DrawTexturePro(texture, source, new Rectangle(p.X, p.Y, w, h), new Vector2(ox, oy), rotation, Tint(color));
        if (entered) EndMaterial();
    }

    public void DrawRect(Vector2 center, Vector2 size, Vector4 color, float rotationDegrees = 0)
    {
        if (color.W <= 0) return;
        var p = ToPixel(center);
        float w = size.X * ppu, h = size.Y * ppu;
        DrawCounts.Shape(Rlgl.GetTextureIdDefault());
        Raylib.DrawRectanglePro(new Rectangle(p.X, p.Y, w, h), new Vector2(w / 2, h / 2), -rotationDegrees, Tint(color));
    }

    public void DrawCircle(Vector2 center, float radius, Vector4 color)
    {
        if (color.W <= 0 || radius <= 0) return;
        DrawCounts.Shape(Rlgl.GetTextureIdDefault(), DrawCounts.Triangles);
        Raylib.DrawCircleV(ToPixel(center), radius * ppu, Tint(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float width, Vector4 color)
    {
        if (color.W <= 0) return;
        DrawCounts.Shape(Rlgl.GetTextureIdDefault(), DrawCounts.Triangles, 2);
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
        DrawCounts.Shape(Rlgl.GetTextureIdDefault(), DrawCounts.Triangles, 2 * (points.Length - 1));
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
            DrawCounts.Shape(Rlgl.GetTextureIdDefault(), DrawCounts.Triangles, (end - start) / 3);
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

    /// Where a light's picture lands in the current target: its top-left corner on a whole
    /// pixel; null when it lights nothing there.
    internal (int x, int y)? LightPlace(Light2D light)
    {
        if (light.intensity <= 0 || MathF.Max(light.innerRadius, light.outerRadius) <= 0) return null;
        var pos = light.obj.position;
        var centre = ToPixel(new Vector2(pos.X, pos.Y));
        float half = LightPictures.Size(light, ppu) / 2f;
        int x = (int)MathF.Round(centre.X - half), y = (int)MathF.Round(centre.Y - half);
        if (x + 2 * half < 0 || y + 2 * half < 0 || x > targetWidth || y > targetHeight) return null;
        return (x, y);
    }

    /// A light's disc for the light map at a place from <see cref="LightPlace"/>: full colour to
    /// the inner radius, then falling strength out to the outer radius.
    internal void DrawLight(Light2D light, int x, int y)
    {
        var picture = LightPictures.For(light, ppu);
        DrawCounts.Shape(Gpu.Texture(picture).Id);
        if (light.occluders.value != 0)
        {
            DrawOccluded(light, picture, x, y);
            return;
        }
        Raylib.DrawTexturePro(Gpu.Texture(picture), new Rectangle(0, 0, picture.width, picture.height),
            new Rectangle(x, y, picture.width, picture.height), Vector2.Zero, 0, Color.White);
    }

    /// The light's picture through a fan cut where solid ground stops each of its directions.
    void DrawOccluded(Light2D light, Sprite picture, int x, int y)
    {
        Span<Vector2> rim = stackalloc Vector2[LightOcclusion.MaxSegments + 1];
        int segments = LightOcclusion.Fan(light, ppu, rim);
        var centre = new Vector2(x + picture.width / 2f, y + picture.height / 2f);
        Rlgl.CheckRenderBatchLimit(4 * segments);
        // Each triangle goes as a quad with its last corner twice: raylib starts a triangle
        // batch with its blank texture, so a textured one would come out flat white.
        Rlgl.SetTexture(Gpu.Texture(picture).Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int k = 0; k < segments; k++)
        {
            var (b, c) = (centre + rim[k], centre + rim[k + 1]);
            // The winding raylib keeps, as Triangle does.
            if ((b.X - centre.X) * (c.Y - centre.Y) - (b.Y - centre.Y) * (c.X - centre.X) > 0) (b, c) = (c, b);
            Corner(centre, picture, x, y);
            Corner(b, picture, x, y);
            Corner(c, picture, x, y);
            Corner(c, picture, x, y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Corner(Vector2 p, Sprite picture, int x, int y)
    {
        Rlgl.TexCoord2f((p.X - x) / picture.width, (p.Y - y) / picture.height);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
