using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The on-screen arrows and buttons.
public sealed class MeuJoystick : Behaviour
{
    protected override void FirstTick() => GameMaster.joystick = this;
}
