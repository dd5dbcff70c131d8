using Gancho.Platform.Scenes;

namespace Gancho.Platform.UI;

/// Binds the pointer events of its object's widget to named operations from scene data: how the
/// on-screen pad's arrows reach their pad (press, release, enter, leave).
public sealed class PointerTrigger : Behaviour, IPointerHandler
{
    public NamedCallback[] onPointerDown = [];
    public NamedCallback[] onPointerUp = [];
    public NamedCallback[] onPointerEnter = [];
    public NamedCallback[] onPointerExit = [];

    protected override void FirstTick()
    {
        NamedCallback.ResolveAll(onPointerDown, this, nameof(onPointerDown));
        NamedCallback.ResolveAll(onPointerUp, this, nameof(onPointerUp));
        NamedCallback.ResolveAll(onPointerEnter, this, nameof(onPointerEnter));
        NamedCallback.ResolveAll(onPointerExit, this, nameof(onPointerExit));
    }

    public void PointerDown(PointerEvent e) => NamedCallback.InvokeAll(onPointerDown, this, nameof(onPointerDown));
    public void PointerUp(PointerEvent e) => NamedCallback.InvokeAll(onPointerUp, this, nameof(onPointerUp));
    public void PointerEnter(PointerEvent e) => NamedCallback.InvokeAll(onPointerEnter, this, nameof(onPointerEnter));
    public void PointerExit(PointerEvent e) => NamedCallback.InvokeAll(onPointerExit, this, nameof(onPointerExit));
}
