using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The grappling hook. For now only what the controller asks of it: whether it is out, and
/// taking it back.
public sealed class Grapple2 : Behaviour
{
    public bool isOut;

    protected override void Created()
    {
        if (GameMaster.grapple2 is null) GameMaster.grapple2 = this;
    }

    public void Cancel() => isOut = false;
}
