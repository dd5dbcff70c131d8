using System.Globalization;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// Fits the width of the follow camera's confining box to the main camera's aspect ratio, once,
/// at creation: the box was laid out for a 2:1 view.
public sealed class CameraConfiner : Behaviour
{
    public BoxVolume? confiner;

    protected override void Created()
    {
        confiner = GetComponent<BoxVolume>();
        float aspect = Camera.mainAspect;
        if (aspect == 2.0f) return;
        Log.Info("Mudar confiner. Aspect: " + aspect.ToString(CultureInfo.InvariantCulture));
        if (confiner is null)
        {
            Log.Warning($"{obj.path}: CameraConfiner without a BoxVolume on its object");
            return;
        }
        var size = confiner.size;
        confiner.size = size with { X = size.X - 15 * (2 - aspect) };
    }
}
