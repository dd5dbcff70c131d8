using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Rendering;

/// A run's drawing: what draws the world picture, the GUI pass's queue, the overlays drawn on
/// top (widgets), and the window's size as last drawn. Phase 10 draws through the run's display;
/// a headless run draws nothing.
public sealed class RenderingSystem : RunSystem
{
    /// Draws the world into the low-resolution target (inside its texture mode).
    public Action<Runtime>? drawWorld;
    /// Off-screen drawing that must happen before the world picture (other cameras, light maps).
    public Action<Runtime>? prepareWorld;
    public Vector4 background = new(0.05f, 0.05f, 0.09f, 1);
    /// Whole-number scaling only, with bars, instead of the sharp fit that fills the height.
    public bool pixelPerfect;

    internal readonly List<IScreenOverlay> overlays = new();
    internal readonly List<GuiCommand> guiQueue = new();
    internal int guiDepth;

    /// The window's size in pixels (the last drawn frame's; 1024 × 512 before any).
    public int screenWidth { get; internal set; } = 1024;
    public int screenHeight { get; internal set; } = 512;

    public void AddOverlay(IScreenOverlay overlay) => overlays.Add(overlay);

    protected internal override void Draw() => run.display?.Draw(run);
}
