using System.Numerics;
using Raylib_cs;

namespace Gancho.Platform.Rendering;

/// Lights one camera's view inside the world's own pass, multiplied over what is drawn: the view
/// is cut into cells; a cell no light reaches takes the ambient light alone, and in the others a
/// shader adds up the ambient light and the discs of the lights that reach the cell, each cut by
/// its fan where ground stops it. It adds exactly what a light map would hold (each light's colour
/// rounded to a byte, the sum clipped at white), without the light map's pass of its own and the
/// wait to read back a texture the card has just drawn into, which under a software GL cost a lit
/// level a third of its frame. A software GL runs every light's sums at every pixel it shades, so
/// a pixel only sums the lights of its cell. A fan is cast again only when its light changes.
internal sealed class LightShade
{
    /// Lights one view takes, and entries of the cells' light lists; past either the view is lit
    /// from a light map.
    public const int MaxLights = 32, MaxListed = 256;

    /// Cell side in pixels.
    const int Cell = 32;

    const string Fragment = """
        #version 330
        // the cell's light list: first entry (red + 256 × green) and count (blue), in bytes
        in vec4 fragColor;
        // in bytes
        uniform vec3 ambient;
        uniform float viewHeight;
        uniform float unitsPerPixel;
        // centre in view pixels (y down)
        uniform vec4 lightAt[32];
        // colour, intensity
        uniform vec4 lightColor[32];
        // inner radius in units, 1 over the fade's width in units, fade steps, fan segments (0: lights through everything)
        uniform vec4 lightFade[32];
        // the cells' lists of lights, four to an entry
        uniform ivec4 listed[64];
        // row i: the chords of light i's fan, from rim point k to k + 1, as offsets in pixels
        uniform sampler2D fans;
        out vec4 finalColor;
        const float Tau = 6.28318531;
        void main()
        {
            vec2 p = vec2(gl_FragCoord.x, viewHeight - gl_FragCoord.y);
            ivec3 list = ivec3(fragColor.rgb * 255.0 + 0.5);
            int first = list.r + 256 * list.g;
            // Counted in bytes, as a light map adds them up.
            vec3 sum = ambient;
            for (int j = first; j < first + list.b; j++)
            {
                int i = listed[j >> 2][j & 3];
                vec2 d = p - lightAt[i].xy;
                vec4 fade = lightFade[i];
                float dist = length(d) * unitsPerPixel;
                float f = dist <= fade.x ? 1.0 : clamp(1.0 - (dist - fade.x) * fade.y, 0.0, 1.0);
                if (fade.z > 0.0) f = ceil(f * fade.z) / fade.z;
                if (fade.w > 0.0)
                {
                    float a = atan(-d.y, d.x);
                    a += a < 0.0 ? Tau : 0.0;
                    vec4 chord = texelFetch(fans, ivec2(min(int(a * (fade.w / Tau)), int(fade.w) - 1), i), 0);
                    vec2 e = chord.zw - chord.xy, db = d - chord.xy;
                    // Lit on the centre's side of the chord.
                    f = (e.x * db.y - e.y * db.x) * (e.y * chord.x - e.x * chord.y) > 0.0 ? f : 0.0;
                }
                sum += floor(clamp(lightColor[i].rgb * (lightColor[i].a * f) * 255.0 + 0.5, 0.0, 255.0));
            }
            finalColor = vec4(min(sum, vec3(255.0)) / 255.0, 1.0);
        }
        """;

    const int FanWidth = LightOcclusion.MaxSegments;

    /// A light's fan at one scale, kept while the light stays as it was cast.
    sealed class Fan
    {
        public (Vector3 position, float inner, float outer, float ppu, int occluders, float bleed) key;
        public readonly float[] chords = new float[FanWidth * 4];
        public int segments, version;
    }

    /// Cells in a row with the same lights, drawn as one quad; list is where their lights' list starts.
    readonly record struct Run(int x, int y, int width, int height, int list, int lights);

    readonly Vector4[] at = new Vector4[MaxLights], colour = new Vector4[MaxLights], fade = new Vector4[MaxLights];
    readonly Fan?[] rows = new Fan?[MaxLights], uploaded = new Fan?[MaxLights];
    readonly int[] uploadedVersion = new int[MaxLights];
    readonly int[] listed = new int[MaxListed];
    readonly List<Run> runs = new();
    readonly Dictionary<ulong, int> lists = new();
    ulong[] cells = Array.Empty<ulong>();
    Dictionary<Light2D, Fan> fans = new(), spare = new();
    Texture2D fanTexture;
    int fanGeneration = -1, count;
    Color ambient;
    float pixelsPerUnit;

    /// Fans cast (ray casts of the occlusion), for tests that an unchanged light is not cast again.
    public int fansCast { get; private set; }

    /// True where this machine's driver compiles the shader.
    public static bool Works() => Gpu.BuiltIn("lights", Fragment, out _) is not null;

    /// Gathers the lights a view of this size shows, with the painter aimed at it, and the cells
    /// they reach; false when there are more than the shader takes.
    public bool Gather(Camera cam, List<Light2D> lights, WorldPainter painter, int width, int height)
    {
        count = 0;
        pixelsPerUnit = painter.pixelsPerUnit;
        ambient = UiPainter.ToColor(new Vector4(cam.ambientLight.X, cam.ambientLight.Y, cam.ambientLight.Z, 1));
        int columns = (width + Cell - 1) / Cell, cellRows = (height + Cell - 1) / Cell;
        if (cells.Length < columns * cellRows) cells = new ulong[columns * cellRows];
        Array.Clear(cells, 0, columns * cellRows);
        spare.Clear();
        bool fits = true;
        foreach (var l in lights)
        {
            if (painter.LightPlace(l) is not { } place) continue;
            if (count == MaxLights)
            {
                fits = false;
                break;
            }
            float half = LightPictures.Size(l, pixelsPerUnit) / 2f;
            float inner = MathF.Max(0, l.innerRadius), outer = MathF.Max(inner, l.outerRadius);
            var centre = new Vector2(place.x + half, place.y + half);
            at[count] = new Vector4(centre, 0, 0);
            colour[count] = new Vector4(l.color.X, l.color.Y, l.color.Z, l.intensity);
            var fan = l.occluders.value != 0 ? FanOf(l) : null;
            fade[count] = new Vector4(inner, 1 / (outer - inner), l.falloffSteps, fan?.segments ?? 0);
            rows[count] = fan;
            // The cells its disc reaches.
            float reach = outer * pixelsPerUnit + 1;
            int left = Math.Max(0, (int)MathF.Floor((centre.X - reach) / Cell)), right = Math.Min(columns - 1, (int)MathF.Floor((centre.X + reach) / Cell));
            int top = Math.Max(0, (int)MathF.Floor((centre.Y - reach) / Cell)), bottom = Math.Min(cellRows - 1, (int)MathF.Floor((centre.Y + reach) / Cell));
            for (int cy = top; cy <= bottom; cy++)
                for (int cx = left; cx <= right; cx++)
                {
                    // The cell's nearest point to the centre is within reach.
                    float nx = Math.Clamp(centre.X, cx * Cell, (cx + 1) * Cell) - centre.X, ny = Math.Clamp(centre.Y, cy * Cell, (cy + 1) * Cell) - centre.Y;
                    if (nx * nx + ny * ny < reach * reach) cells[cy * columns + cx] |= 1UL << count;
                }
            count++;
        }
        // Fans of lights no longer shown are let go.
        (fans, spare) = (spare, fans);
        return fits && Runs(columns, cellRows, width, height);
    }

    /// Merges each row's cells with the same lights into runs and lists each set of lights once;
    /// false when the lists outgrow the shader's.
    bool Runs(int columns, int cellRows, int width, int height)
    {
        runs.Clear();
        lists.Clear();
        int used = 0;
        for (int cy = 0; cy < cellRows; cy++)
            for (int cx = 0; cx < columns;)
            {
                ulong lit = cells[cy * columns + cx];
                int start = cx;
                while (cx < columns && cells[cy * columns + cx] == lit) cx++;
                int n = System.Numerics.BitOperations.PopCount(lit);
                if (!lists.TryGetValue(lit, out int list))
                {
                    if (used + n > MaxListed) return false;
                    list = used;
                    for (ulong bits = lit; bits != 0; bits &= bits - 1) listed[used++] = System.Numerics.BitOperations.TrailingZeroCount(bits);
                    lists[lit] = list;
                }
                int x = start * Cell, y = cy * Cell;
                runs.Add(new Run(x, y, Math.Min(cx * Cell, width) - x, Math.Min(y + Cell, height) - y, list, n));
            }
        return true;
    }

    Fan FanOf(Light2D l)
    {
        var key = (l.obj.position, l.innerRadius, l.outerRadius, pixelsPerUnit, l.occluders.value, l.wallBleed);
        if (!fans.TryGetValue(l, out var fan)) fan = new Fan();
        else if (fan.key == key)
        {
            spare[l] = fan;
            return fan;
        }
        fan.key = key;
        Span<Vector2> rim = stackalloc Vector2[LightOcclusion.MaxSegments + 1];
        fan.segments = LightOcclusion.Fan(l, pixelsPerUnit, rim);
        for (int k = 0; k < fan.segments; k++)
            (fan.chords[4 * k], fan.chords[4 * k + 1], fan.chords[4 * k + 2], fan.chords[4 * k + 3]) = (rim[k].X, rim[k].Y, rim[k + 1].X, rim[k + 1].Y);
        fan.version++;
        fansCast++;
        DrawCounts.FanCast();
        spare[l] = fan;
        return fan;
    }

    /// Multiplies the gathered light over what the view has drawn; call inside its pass.
    public void Draw()
    {
        if (Gpu.BuiltIn("lights", Fragment, out var locations) is not { } shader) return;
        UploadFans();
        Raylib.BeginBlendMode(BlendMode.Multiplied);
        DrawCounts.Flush();
        // Where no light reaches, the ambient light alone, without the light shader's cost.
        foreach (var run in runs)
            if (run.lights == 0)
            {
                DrawCounts.Shape(Rlgl.GetTextureIdDefault());
                Raylib.DrawRectangle(run.x, run.y, run.width, run.height, ambient);
            }
        Raylib.BeginShaderMode(shader);
        DrawCounts.Flush();
        int Uniform(string name) => WorldPainter.Location(shader, locations!, name);
        Raylib.SetShaderValue(shader, Uniform("ambient"), new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Uniform("viewHeight"), (float)Rlgl.GetFramebufferHeight(), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, Uniform("unitsPerPixel"), 1 / pixelsPerUnit, ShaderUniformDataType.Float);
        if (count > 0)
        {
            Raylib.SetShaderValueV(shader, Uniform("lightAt"), at.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(shader, Uniform("lightColor"), colour.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(shader, Uniform("lightFade"), fade.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(shader, Uniform("listed"), listed.AsSpan(), ShaderUniformDataType.IVec4, MaxListed / 4);
        }
        Raylib.SetShaderValueTexture(shader, Uniform("fans"), fanTexture);
        foreach (var run in runs)
            if (run.lights > 0)
            {
                DrawCounts.Shape(Rlgl.GetTextureIdDefault());
                Raylib.DrawRectangle(run.x, run.y, run.width, run.height, new Color((byte)(run.list & 255), (byte)(run.list >> 8), (byte)run.lights, (byte)255));
            }
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        DrawCounts.Flush();
    }

    /// Sends the rows whose fan was cast again, or that hold another light's, since last sent.
    void UploadFans()
    {
        if (fanGeneration != Gpu.currentGeneration)
        {
            fanTexture = Gpu.FloatTexture(FanWidth, MaxLights);
            fanGeneration = Gpu.currentGeneration;
            Array.Clear(uploaded);
        }
        for (int i = 0; i < count; i++)
        {
            if (rows[i] is not { } fan || (ReferenceEquals(uploaded[i], fan) && uploadedVersion[i] == fan.version)) continue;
            Raylib.UpdateTextureRec(fanTexture, new Rectangle(0, i, FanWidth, 1), (ReadOnlySpan<float>)fan.chords);
            (uploaded[i], uploadedVersion[i]) = (fan, fan.version);
        }
    }
}
