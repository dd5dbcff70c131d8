using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Hands its box to the scene's follow camera, so the camera template needs no reference into
/// the level and a level's box is found wherever it sits in the file.
public sealed class ConfinesCamera : Behaviour
{
    protected override void FirstTick()
    {
        var box = GetComponent<BoxVolume>();
        foreach (var rig in SceneObject.FindAll<CameraRig>())
            if (rig.confiner is null && rig.obj.scene == obj.scene) rig.confiner = box;
    }
}
