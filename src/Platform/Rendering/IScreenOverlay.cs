namespace Gancho.Platform.Rendering;

/// Something drawn at window resolution over the world and the GUI pass (the widgets).
public interface IScreenOverlay
{
    void DrawOverlay(UiPainter painter, int windowWidth, int windowHeight);
}
