using System.Numerics;

namespace Gancho.Platform.Rendering;

/// A light's disc as a small picture, made once for each look (colour, radii, intensity, steps,
/// pixels per unit) and drawn as one quad: strength is exact at every pixel, and a light map of
/// many lights costs a few quads instead of thousands of triangles.
internal static class LightPictures
{
    readonly record struct Look(Vector4 color, float inner, float outer, float intensity, int steps, float pixelsPerUnit);

    /// Past this many looks (lights animated through many values) the pictures are all made again.
    const int MaxLooks = 64;
    static readonly Dictionary<Look, Sprite> pictures = new();

    /// The picture of the light at a view's scale, its centre at the middle of the picture.
    public static Sprite For(Light2D light, float pixelsPerUnit)
    {
        var look = new Look(light.color, light.innerRadius, light.outerRadius, light.intensity, light.falloffSteps, pixelsPerUnit);
        if (pictures.TryGetValue(look, out var sprite)) return sprite;
        if (pictures.Count >= MaxLooks)
        {
            foreach (var old in pictures.Values) Gpu.Unload(old);
            pictures.Clear();
        }
        pictures[look] = sprite = Make(light, pixelsPerUnit);
        return sprite;
    }

    /// The picture's width and height in pixels.
    public static int Size(Light2D light, float ppu) => 2 * (int)MathF.Ceiling(MathF.Max(light.innerRadius, light.outerRadius) * ppu) + 2;

    static Sprite Make(Light2D light, float ppu)
    {
        int size = Size(light, ppu);
        var rgba = new byte[size * size * 4];
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float k = light.StrengthAt(MathF.Sqrt(dx * dx + dy * dy) / ppu);
                if (k <= 0) continue;
                var colour = UiPainter.ToColor(new Vector4(light.color.X * k, light.color.Y * k, light.color.Z * k, 1));
                int i = (y * size + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (colour.R, colour.G, colour.B, colour.A);
            }
        return new Sprite("light", size, size, rgba, new Vector2(c, c), ppu);
    }
}
