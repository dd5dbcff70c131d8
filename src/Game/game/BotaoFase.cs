using System.Globalization;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// A numbered stage button: its object's name is its level, which it shows and loads.
public sealed class BotaoFase : Behaviour
{
    public Label? textoBotao;
    public int numero;

    protected override void FirstTick()
    {
        numero = StageSelectPage.LevelOf(obj) ?? 0;
        if (textoBotao is not null) textoBotao.text = numero.ToString(CultureInfo.InvariantCulture);
    }

    public void CarregarFase() => StageSelect.LoadLevel("Fase" + numero.ToString(CultureInfo.InvariantCulture));
}
