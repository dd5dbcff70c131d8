using Gancho.Platform.Scenes;
using GameInput = Gancho.Platform.Input.Input;

namespace Gancho.Game;

/// The tap-to-continue after the credits: a tap is taken only after tempo seconds, and it goes
/// back to the menu.
public sealed class Continua : Behaviour
{
    public int tempo;
    public float timer;
    public bool passouTempoContinua;

    protected override void Enabled() => GameMaster.player?.obj.SetActive(false);

    protected override void Tick()
    {
        if (timer >= tempo) passouTempoContinua = true;
        else timer += Time.deltaTime;
        if (GameInput.primaryActionDown && passouTempoContinua) ReturnMenu();
    }

    public void ReturnMenu() => GameMaster.CarregarFase(1 - (GameMaster.instance?.sceneNumberOffset ?? 0));
}
