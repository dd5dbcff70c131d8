using System.Globalization;
using System.Numerics;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// The main button of the menu: a new game on a first play, else continuing from the saved
/// level. On a first play the stage page cannot be opened yet.
public sealed class NewGameButton : Behaviour
{
    public const string NewGameKey = "key_menu_0";
    public const string ContinueKey = "key_menu_8";
    static readonly Vector4 Grey = new(0.5f, 0.5f, 0.5f, 1);

    public SceneObject? stageSelectButton;
    public bool newGame;
    public TextLocaliserUI? textLocaliser;

    protected override void Enabled()
    {
        if (GameMaster.firstPlay)
        {
            newGame = true;
            if (stageSelectButton is not null)
            {
                if (stageSelectButton.GetComponent<Selectable>() is { } button) button.interactable = false;
                MenuText.Tint(stageSelectButton, Grey);
            }
            if (textLocaliser is not null) textLocaliser.key = NewGameKey;
        }
        else
        {
            newGame = false;
            if (textLocaliser is not null) textLocaliser.key = ContinueKey;
        }
    }

    public void Continue()
    {
        if (newGame) GameMaster.CarregarFase(-1);
        else StageSelect.LoadLevel("Fase" + GameMaster.GetCurrentLevel().ToString(CultureInfo.InvariantCulture));
    }
}
