using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// A story prop driven by scene data: shakes the camera while quake is set, and swaps the false
/// teleporter for the real one once swapTeleporters is set.
public sealed class QuakeManager : Behaviour
{
    public bool quake;
    public bool swapTeleporters;
    public SceneObject? fauxTeleporter;
    public SceneObject? teleporter;

    protected override void Tick()
    {
        // A short shake asked every frame keeps the camera shaking for as long as quake holds.
        if (quake) GameMaster.cinemaCamera?.Shake(2f, 0.1f);
        if (swapTeleporters && fauxTeleporter.Live() is { activeInHierarchy: true } faux)
        {
            faux.SetActive(false);
            teleporter.Live()?.SetActive(true);
        }
    }
}
