using System.Globalization;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// One row of the scoreboard: rank, username, kills, deaths and xp in labels of the row template.
public sealed class ScoreElement : Behaviour
{
    public Label? rankText, usernameText, killsText, deathsText, xpText;

    public void NewScoreElement(int rank, string username, int kills, int deaths, int xp)
    {
        Set(rankText, rank.ToString(CultureInfo.InvariantCulture));
        Set(usernameText, username);
        Set(killsText, kills.ToString(CultureInfo.InvariantCulture));
        Set(deathsText, deaths.ToString(CultureInfo.InvariantCulture));
        Set(xpText, xp.ToString(CultureInfo.InvariantCulture));
    }

    static void Set(Label? label, string text)
    {
        if (label is not null) label.text = text;
    }
}
