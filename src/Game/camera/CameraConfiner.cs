using System.Globalization;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// Notes, once at creation, a main camera whose aspect ratio is not the 2:1 the level's confining
/// box was laid out for. The box itself is left as the level's bounds: the camera rig keeps the
/// view's own edges inside it at whatever width the window gives, so narrowing or widening the
/// box would hide the level's edge or show past it.
public sealed class CameraConfiner : Behaviour
{
    public BoxVolume? confiner;

    protected override void Created()
    {
        confiner = GetComponent<BoxVolume>();
        float aspect = Camera.mainAspect;
        if (aspect == 2.0f) return;
        Log.Info("Mudar confiner. Aspect: " + aspect.ToString(CultureInfo.InvariantCulture));
        if (confiner is null) Log.Warning($"{obj.path}: CameraConfiner without a BoxVolume on its object");
    }
}
