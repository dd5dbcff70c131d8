using System.Numerics;
using Gancho.Platform.Hosting;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Desktop;

/// A screen-by-screen camera's view on windows of other shapes: the level's bounds keep the
/// drawn view inside the level, so a wider window shows more of it and never past its edge.
public sealed class WideViewTests : IDisposable
{
    readonly Runtime runtime = Run.Start(Path.GetTempPath());

    public WideViewTests() => runtime.CreateScene("T");

    public void Dispose() => runtime.Shutdown();

    // aspect, camera x, level width → left and right edge of the drawn view
    [Theory]
    [InlineData(2f, 16f, 128f, 0f, 32f)]           // the shape the level was laid out for: unchanged
    [InlineData(16 / 9f, 16f, 128f, 1.7778f, 30.2222f)]   // squarer: less at the sides, still inside
    [InlineData(2.4f, 16f, 128f, 0f, 38.4f)]       // wider: more of the level, pushed off the left edge
    [InlineData(2.4f, 112f, 128f, 89.6f, 128f)]    // ... and off the right one
    [InlineData(2.4f, 16f, 30f, -4.2f, 34.2f)]     // a level narrower than the view is centred
    public void TheDrawnViewStaysInsideTheLevel(float aspect, float cameraX, float levelWidth, float left, float right)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.obj.position = new Vector3(cameraX, 8, -10);
        cam.aspect = aspect;
        var box = new SceneObject("bounds").AddComponent<BoxVolume>();
        box.obj.position = new Vector3(levelWidth / 2, 8, 0);
        box.size = new Vector3(levelWidth, 16, 1);
        cam.bounds = box;

        var low = cam.ViewportToWorld(Vector2.Zero);
        var high = cam.ViewportToWorld(Vector2.One);
        Assert.Equal(left, low.X, 0.07f);     // within a pixel's snap
        Assert.Equal(right, high.X, 0.07f);
        Assert.Equal((0f, 16f), (low.Y, high.Y));
        Assert.Equal(new Vector3(cameraX, 8, -10), cam.obj.position);   // the block camera's own place is its own
    }
}
