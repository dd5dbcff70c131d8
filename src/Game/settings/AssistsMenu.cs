using Gancho.Platform.UI;

namespace Gancho.Game;

/// The assists page: game speed (one exclusive toggle per choice, in the order of
/// <see cref="Assists.Speeds"/>), invincibility and the jump that follows the button.
public sealed class AssistsMenu : Gancho.Platform.Scenes.Behaviour
{
    public Toggle[] speedToggles = [];
    public Toggle? invincibleToggle;
    public Toggle? variableJumpToggle;

    protected override void Enabled()
    {
        int speed = Assists.gameSpeed;
        for (int i = 0; i < speedToggles.Length && i < Assists.Speeds.Length; i++)
            speedToggles[i].SetIsOnWithoutNotify(Assists.Speeds[i] == speed);
        invincibleToggle?.SetIsOnWithoutNotify(Assists.invincible);
        variableJumpToggle?.SetIsOnWithoutNotify(Assists.variableJump);
    }

    /// Bound to every speed toggle; the one left on is the choice (a toggle switched off by the
    /// group calls too, before the new one is on).
    public void OnSpeed()
    {
        int i = Array.FindIndex(speedToggles, t => t.isOn);
        if (i >= 0 && i < Assists.Speeds.Length) Assists.SetGameSpeed(Assists.Speeds[i]);
    }

    public void OnInvincible(bool on) => Assists.Set(Assists.Invincible, on);

    public void OnVariableJump(bool on) => Assists.Set(Assists.VariableJump, on);
}
