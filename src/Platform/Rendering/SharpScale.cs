using System.Numerics;
using Gancho.Platform.Storage;
using Raylib_cs;

namespace Gancho.Platform.Rendering;

/// Draws the low-resolution picture to the window in one pass as if it had first been enlarged by
/// a whole factor with point filtering and that enlargement then smoothed to the window: each
/// window pixel blends the enlarged pixels around it, found in the picture by dividing by the
/// factor. Saves the window the fill of the enlarged copy every frame.
sealed class SharpScale : IDisposable
{
    // Between two enlarged pixels of the same picture pixel there is nothing to blend; across a
    // picture pixel's edge the blend is the smooth filter's, so one filtered read at a shifted
    // point gives both.
    internal const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 pictureSize;
        uniform float factor;
        out vec4 finalColor;
        void main()
        {
            vec2 last = pictureSize - 1.0;
            // Centres of the enlarged pixels sit at half-pixel offsets, as a smooth filter sees them.
            vec2 e = fragTexCoord * pictureSize * factor - 0.5;
            vec2 i = floor(e);
            vec2 a = clamp(floor(i / factor), vec2(0.0), last);
            vec2 b = clamp(floor((i + 1.0) / factor), vec2(0.0), last);
            vec2 w = mix(vec2(0.0), e - i, notEqual(a, b));
            finalColor = texture(texture0, (a + 0.5 + w) / pictureSize) * fragColor;
        }
        """;

    readonly Shader shader;
    readonly int sizeAt, factorAt;

    SharpScale(Shader shader)
    {
        this.shader = shader;
        sizeAt = Raylib.GetShaderLocation(shader, "pictureSize");
        factorAt = Raylib.GetShaderLocation(shader, "factor");
    }

    /// The one-pass scaler, or null where the driver cannot compile it (the window then enlarges
    /// into a texture first).
    internal static SharpScale? TryCreate(string fragment = Fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(null, fragment);
        if (Gpu.Compiled(shader)) return new SharpScale(shader);
        Log.Warning("The one-pass screen scaler did not compile; enlarging the picture in two passes");
        return null;
    }

    /// Draws the picture opaque to dest, as the whole factor then the smooth step would. The
    /// picture is read through the smooth filter from here on.
    public void Draw(RenderTexture2D picture, int factor, Rectangle dest)
    {
        Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
        Raylib.SetShaderValue(shader, sizeAt, new Vector2(picture.Texture.Width, picture.Texture.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, factorAt, (float)factor, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(shader);
        DrawCounts.Flush();
        RaylibDisplay.DrawOpaque(picture, dest);
        Raylib.EndShaderMode();
        DrawCounts.Flush();
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
