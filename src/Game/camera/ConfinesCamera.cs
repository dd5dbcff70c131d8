using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Hands the level's box to the scene's camera: the follow camera's rig is confined by it, a
/// screen-by-screen camera keeps its drawn view inside it. The camera templates then need no
/// reference into the level, and a level's box is found wherever it sits in the file.
public sealed class ConfinesCamera : Behaviour
{
    /// Size the box to the level's ground, so a level of the usual shape needs no numbers here.
    public bool fitToLevel;

    protected override void FirstTick()
    {
        var box = GetComponent<BoxVolume>();
        if (fitToLevel && box is not null) Fit(box);
        bool rigged = false;
        foreach (var rig in SceneObject.FindAll<CameraRig>())
            if (rig.obj.scene == obj.scene)
            {
                rigged = true;
                if (rig.confiner is null) rig.confiner = box;
            }
        if (rigged) return;
        foreach (var camera in SceneObject.FindAll<Platform.Rendering.Camera>())
            if (camera.obj.scene == obj.scene && camera.bounds is null) camera.bounds = box;
    }

    void Fit(BoxVolume box)
    {
        Vector2? lo = null, hi = null;
        foreach (var map in SceneObject.FindAll<TileMap>())
        {
            if (map.obj.scene != obj.scene || map.isTrigger || map.obj.name != "Level") continue;
            var b = map.bounds;
            lo = lo is { } l ? Vector2.Min(l, b.min) : b.min;
            hi = hi is { } h ? Vector2.Max(h, b.max) : b.max;
        }
        if (lo is not { } min || hi is not { } max) return;
        obj.position = new Vector3((min + max) / 2, obj.position.Z);
        box.center = Vector3.Zero;
        box.size = new Vector3(max - min, box.size.Z);
    }
}
