using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The grappling hook.
public sealed class Grapple2 : Behaviour
{
    protected override void Created()
    {
        if (GameMaster.grapple2 is null) GameMaster.grapple2 = this;
    }
}
