using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The menu scene's ambience and its button clicks.
public sealed class AudioMenu : Behaviour
{
    protected override void FirstTick() => AudioManager.Play("Fogueira");

    protected override void Destroyed() => AudioManager.Stop("Fogueira");

    public void MenuSelect() => AudioManager.Play("MenuSelect");

    public void MenuBack() => AudioManager.Play("MenuBack");
}
