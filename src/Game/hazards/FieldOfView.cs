using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The grapple's red field-of-view flash.
public sealed class FieldOfView : Behaviour
{
    protected override void Created()
    {
        if (GameMaster.fov is null) GameMaster.fov = this;
    }

    public void FlashView(System.Numerics.Vector3 origin) { }
}
