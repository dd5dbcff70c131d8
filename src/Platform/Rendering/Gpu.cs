using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Raylib_cs;

namespace Gancho.Platform.Rendering;

/// Everything the graphics card holds for the world: sprite textures, shaders, render targets.
/// Made on first use while a window is open and released with the window; a resource made for
/// an earlier window is remade, never reused.
internal static class Gpu
{
    sealed class Handle<T>(T value, int generation)
    {
        public readonly T value = value;
        public readonly int generation = generation;
    }

    sealed class ShaderEntry(Shader shader)
    {
        public readonly Shader shader = shader;
        public readonly Dictionary<string, int> locations = new();
    }

    static int generation = 1;

    /// Changes whenever everything is released, so pictures drawn into targets know to redraw.
    public static int currentGeneration => generation;
    static readonly List<Texture2D> textures = new();
    static readonly List<RenderTexture2D> targets = new();
    static readonly Dictionary<string, ShaderEntry?> shaders = new();
    static readonly Dictionary<RenderTexture, RenderTexture2D> namedTargets = new();

    public static unsafe Texture2D Texture(Sprite sprite)
    {
        if (sprite.texture is Handle<Texture2D> h && h.generation == generation) return h.value;
        Texture2D tex;
        fixed (byte* pixels = sprite.rgba)
        {
            var image = new Image
            {
                Data = pixels,
                Width = sprite.width,
                Height = sprite.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        textures.Add(tex);
        sprite.texture = new Handle<Texture2D>(tex, generation);
        return tex;
    }

    /// Frees a sprite's texture before the window closes; it is made again if drawn later.
    public static void Unload(Sprite sprite)
    {
        if (sprite.texture is not Handle<Texture2D> h || h.generation != generation) return;
        Raylib.UnloadTexture(h.value);
        textures.Remove(h.value);
        sprite.texture = null;
    }

    /// A see-through plain texture to copy pictures into (see <see cref="FreezeInto"/>).
    public static Texture2D Blank(int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, new Color(0, 0, 0, 0));
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        textures.Add(tex);
        return tex;
    }

    /// Copies what was drawn into a target into a plain texture with its corner at (x, y), and
    /// frees the target. Under a software GL a texture the card has drawn into costs several times
    /// a plain one to draw from (seen in the bench: a baked tile layer cost a fifth of the frame),
    /// so pictures that change rarely are copied out once. The copy is stored upside down, as the
    /// target was.
    public static unsafe void FreezeInto(RenderTexture texture, Texture2D into, int x, int y)
    {
        var rt = Target(texture);
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        Raylib.UpdateTextureRec(into, new Rectangle(x, y, image.Width, image.Height), image.Data);
        Raylib.UnloadImage(image);
        Release(texture);
    }

    /// Frees a texture made by <see cref="Blank"/> before the window closes.
    public static void Unload(Texture2D texture)
    {
        if (textures.Remove(texture)) Raylib.UnloadTexture(texture);
    }

    /// The compiled shader of a path under the data folder; null (logged once) when it fails.
    public static Shader? Shader(string path, out Dictionary<string, int>? locations)
    {
        if (!shaders.TryGetValue(path, out var entry))
        {
            entry = null;
            var file = Assets.FullPath(path);
            if (!File.Exists(file)) Log.Error($"Shader {path} not found");
            else
            {
                entry = Entry(File.ReadAllText(file));
                if (entry is null) Log.Error($"Shader {path} did not compile; drawing without it");
            }
            shaders[path] = entry;
        }
        locations = entry?.locations;
        return entry?.shader;
    }

    /// A shader whose source is part of the engine, compiled once per window; null (logged once)
    /// where the driver cannot compile it, so the caller draws another way.
    public static Shader? BuiltIn(string name, string fragment, out Dictionary<string, int>? locations)
    {
        var key = "built-in:" + name;
        if (!shaders.TryGetValue(key, out var entry))
        {
            entry = Entry(fragment);
            if (entry is null) Log.Warning($"The {name} shader did not compile; drawing without it");
            shaders[key] = entry;
        }
        locations = entry?.locations;
        return entry?.shader;
    }

    /// A texture of RGBA floats for a shader to read data from, freed with the window.
    public static Texture2D FloatTexture(int width, int height)
    {
        var tex = Empty(width, height, PixelFormat.UncompressedR32G32B32A32);
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        textures.Add(tex);
        return tex;
    }

    /// A texture of this size and format with nothing written into it yet.
    static unsafe Texture2D Empty(int width, int height, PixelFormat format) =>
        new() { Id = Rlgl.LoadTexture(null, width, height, format, 1), Width = width, Height = height, Mipmaps = 1, Format = format };

    static ShaderEntry? Entry(string fragment)
    {
        var shader = Compile(fragment);
        return Compiled(shader) ? new ShaderEntry(shader) : null;
    }

    /// Raylib hands back its default shader when one does not compile.
    public static bool Compiled(Shader shader) => Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();

    static unsafe Shader Compile(string fragment)
    {
        // No vertex shader of our own: raylib's default one feeds fragTexCoord and fragColor.
        var bytes = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* fs = bytes) return Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
    }

    public static RenderTexture2D Target(RenderTexture texture)
    {
        if (namedTargets.TryGetValue(texture, out var rt)) return rt;
        rt = MakeTarget(texture.width, texture.height, texture.pointFilter);
        namedTargets[texture] = rt;
        return rt;
    }

    /// Frees a target made by <see cref="Target"/> before the window closes.
    public static void Release(RenderTexture texture)
    {
        if (!namedTargets.Remove(texture, out var rt)) return;
        targets.Remove(rt);
        Raylib.UnloadRenderTexture(rt);
    }

    static RenderTexture2D MakeTarget(int width, int height, bool pointFilter)
    {
        var rt = ColourTarget(width, height);
        Raylib.SetTextureFilter(rt.Texture, pointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        targets.Add(rt);
        return rt;
    }

    /// A render target with a colour texture and no depth buffer: nothing here tests depth, and a
    /// software GL clears a target's depth with its colour every time it is drawn into.
    public static RenderTexture2D ColourTarget(int width, int height)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (rt.Id == 0) throw new InvalidOperationException($"a {width} × {height} render target could not be made");
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Texture = Empty(width, height, PixelFormat.UncompressedR8G8B8A8);
        Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(rt.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Raylib.UnloadRenderTexture(rt);
            throw new InvalidOperationException($"a {width} × {height} render target is not complete on this driver");
        }
        return rt;
    }

    /// Frees everything; called before the window closes.
    public static void ReleaseAll()
    {
        foreach (var t in textures) Raylib.UnloadTexture(t);
        foreach (var t in targets) Raylib.UnloadRenderTexture(t);
        foreach (var s in shaders.Values)
            if (s is not null) Raylib.UnloadShader(s.shader);
        textures.Clear();
        targets.Clear();
        shaders.Clear();
        namedTargets.Clear();
        generation++;
    }
}
