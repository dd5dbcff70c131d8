namespace Gancho.Platform.Rendering;

/// What the frames asked of the graphics card, counted where our painters hand work to raylib,
/// so the bench can show which drawing is worth cutting. A batch is one draw call as raylib makes
/// them: it ends when the texture or the primitive changes, and at every blend, shader, scissor
/// or target change, which flush all raylib holds.
public static class DrawCounts
{
    /// Off-screen passes: the world picture, light maps, target cameras, tile bakes.
    public static long passes { get; private set; }
    public static long batches { get; private set; }
    /// Quads, triangles and lines handed over.
    public static long shapes { get; private set; }
    /// Light maps drawn again (each is also a pass).
    public static long lightMapRedraws { get; private set; }
    /// Fans of occluded lights cast again for the light shader.
    public static long fansCast { get; private set; }
    /// Texture-and-primitive key of the batch raylib is filling; 0 after a flush.
    static ulong open;

    public const int Quads = 1, Triangles = 2;

    internal static void Shape(uint texture, int primitive = Quads, int count = 1)
    {
        shapes += count;
        ulong key = (ulong)primitive << 32 | texture;
        if (key == open) return;
        open = key;
        batches++;
    }

    /// A blend, shader or scissor change: raylib draws what it holds.
    internal static void Flush() => open = 0;

    internal static void Pass()
    {
        passes++;
        open = 0;
    }

    /// Puts the counts back, as after drawing that is not to be counted.
    public static void Set(long passes, long batches, long shapes)
    {
        (DrawCounts.passes, DrawCounts.batches, DrawCounts.shapes) = (passes, batches, shapes);
        open = 0;
    }

    internal static void LightMapRedrawn() => lightMapRedraws++;

    internal static void FanCast() => fansCast++;

    public static void Reset()
    {
        passes = batches = shapes = lightMapRedraws = fansCast = 0;
        open = 0;
    }
}
