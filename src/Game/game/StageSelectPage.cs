using System.Globalization;
using System.Numerics;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// A page of stage buttons: its direct children tagged "BotaoFase", each named by its level
/// number. Levels not reached yet are greyed and cannot be pressed.
public sealed class StageSelectPage : Behaviour
{
    public const string StageButtonTag = "BotaoFase";
    static readonly Vector4 LockedText = new(60 / 255f, 60 / 255f, 60 / 255f, 1);

    protected override void FirstTick()
    {
        int reached = GameMaster.GetCurrentLevel();
        foreach (var child in obj.Children)
        {
            if (child.tag != StageButtonTag) continue;
            if (LevelOf(child) is not int n) continue;
            if (reached >= n) continue;
            if (child.GetComponent<Selectable>() is { } button) button.interactable = false;
            MenuText.Tint(child, LockedText);
        }
    }

    /// A stage button's level: its object's name in decimal digits. Any other name is an error
    /// of the scene, logged with the object's path.
    public static int? LevelOf(SceneObject button)
    {
        if (int.TryParse(button.name, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return n;
        Log.Error($"{button.path}: a stage button is named by its level number, not \"{button.name}\"");
        return null;
    }
}
