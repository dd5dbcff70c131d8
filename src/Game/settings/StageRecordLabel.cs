/*
 * Gathers the stage buttons once, then on each tick picks one and rewrites the label with the text
 * built from its stored record.
 */
using System.Globalization;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// On the stage page: the record of the stage button under the pointer, or else of the one with
/// the focus.
public sealed class StageRecordLabel : Behaviour
{
    public Label? label;
    List<BotaoFase> buttons = new();

    protected override void FirstTick()
    {
        label ??= GetComponent<Label>();
        // Searched from the parent, so buttons beside this object are found; inactive ones are
        // kept because the list is not built again.
        buttons = (obj.parent ?? obj).GetComponentsInChildren<BotaoFase>(includeInactive: true);
    }

    protected override void Tick()
    {
        if (label is null) return;
        BotaoFase? pointed = null, focused = null;
        foreach (var b in buttons)
        {
            if (!b.isActiveAndEnabled || b.GetComponent<Selectable>() is not { } s) continue;
            // If several buttons match, the last in the list wins.
            if (s.isHovered) pointed = b;
            if (s.isFocused) focused = b;
        }
        label.text = (pointed ?? focused) is { } target ? Text(target.numero) : "";
    }

    public static string Text(int level)
    {
        string n = level.ToString(CultureInfo.InvariantCulture);
        // Level 3 is looked up as "Fase3", so finishes must be stored under that same name.
        if (LevelRecords.Get("Fase" + n) is not { } best)
            return LocalisationSystem.GetLocalisedValue("key_record_none").Replace("{0}", n, StringComparison.Ordinal);
        string mark = " " + LocalisationSystem.GetLocalisedValue("key_record_assist");
        // The deaths' assist mark follows the whole text, so it sits beside the count only where
        // the translation ends with {2}.
        return LocalisationSystem.GetLocalisedValue("key_record_stage")
            .Replace("{0}", n, StringComparison.Ordinal)
            .Replace("{1}", LevelRecords.Clock(best.frames) + (best.framesAssisted ? mark : ""), StringComparison.Ordinal)
            .Replace("{2}", best.deaths.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            + (best.deathsAssisted ? mark : "");
    }
}
