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
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 pictureSize;
        uniform float factor;
        out vec4 finalColor;
        void main()
        {
            ivec2 last = ivec2(pictureSize) - 1;
            // Centres of the enlarged pixels sit at half-pixel offsets, as a smooth filter sees them.
            vec2 e = fragTexCoord * pictureSize * factor - 0.5;
            vec2 i = floor(e);
            vec2 t = e - i;
            ivec2 a = clamp(ivec2(floor(i / factor)), ivec2(0), last);
            ivec2 b = clamp(ivec2(floor((i + 1.0) / factor)), ivec2(0), last);
            vec4 top = mix(texelFetch(texture0, a, 0), texelFetch(texture0, ivec2(b.x, a.y), 0), t.x);
            vec4 bottom = mix(texelFetch(texture0, ivec2(a.x, b.y), 0), texelFetch(texture0, b, 0), t.x);
            finalColor = mix(top, bottom, t.y) * fragColor;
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
    public static SharpScale? TryCreate()
    {
        var shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) return new SharpScale(shader);
        Log.Warning("The one-pass screen scaler did not compile; enlarging the picture in two passes");
        return null;
    }

    /// Draws the picture opaque to dest, as the whole factor then the smooth step would.
    public void Draw(RenderTexture2D picture, int factor, Rectangle dest)
    {
        Raylib.SetShaderValue(shader, sizeAt, new Vector2(picture.Texture.Width, picture.Texture.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, factorAt, (float)factor, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(shader);
        RaylibDisplay.DrawOpaque(picture, dest);
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
