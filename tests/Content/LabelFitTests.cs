/*
 * Loads each listed scene, switches on everything under its canvases and lays the widgets out
 * once. For each label it then tries every text that Texts gives in each language, looking for
 * characters the font lacks and for text that Fit reports as clipped. Problems are collected
 * across the whole scene before the assertion. The language is shared static state, so the test
 * puts it back when it ends.
 */
using Gancho.Game;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;
using Xunit;

namespace Gancho.Tests.Content;

/// Every label of every scene, on every page whether shown or not, fits its box in both
/// languages without being clipped, measured with the game's pixel font; and the font has a
/// glyph for every character those labels show.
public sealed class LabelFitTests
{
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var path in SceneList.Load(Folders.DataRoot).paths) data.Add(SceneList.NameOf(path));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryLabelFitsItsBoxInBothLanguages(string scene)
    {
        // Saved outside the try so that the finally can restore it even when loading fails;
        // otherwise later tests would run in the last language tried.
        var before = LocalisationSystem.language;
        using var world = new GameWorld(Folders.DataRoot);
        try
        {
            world.Load(scene);
            world.Frames(1);
            // Must come before the layout, which is taken once and not repeated: the rectangles
            // measured below are the ones from this single pass.
            foreach (var canvas in SceneObject.FindAll<Canvas>(includeInactive: true)) ShowAll(canvas.obj);
            var layout = new UiLayout();
            layout.Update(Runtime.current, 1024, 512);
            var laid = layout.widgets;

            var font = PixelFont.current;
            var problems = new List<string>();
            int texts = 0;
            foreach (var (label, rect, scale) in laid.Where(l => l.widget is Label).Select(l => ((Label)l.widget, l.rect, l.scale)))
            {
                foreach (var language in Enum.GetValues<LocalisationSystem.Language>())
                {
                    LocalisationSystem.language = language;
                    foreach (var text in Texts(label))
                    {
                        // Fit measures the label's own text, so each candidate is assigned before
                        // measuring. The label is left changed, which is harmless as the world is
                        // thrown away.
                        label.text = text;
                        texts++;
                        // FirstOrDefault gives '\0' when no character qualifies, so the pattern is
                        // true only for a real missing character. Line breaks are skipped because
                        // they need no glyph. Only the first missing character of a text is named.
                        if (text.FirstOrDefault(c => c != '\n' && !font.Has(c)) is var missing and not '\0')
                            problems.Add($"{label.obj.path}: the font has no \"{missing}\" for \"{text}\"");
                        if (label.Fit(rect.width, rect.height, scale).clipped)
                            problems.Add($"{label.obj.path} ({language}): \"{text}\" overflows {label.size.X}×{label.size.Y} even at size {label.minFontSize}");
                    }
                }
            }
            Assert.Empty(problems);
            // Guards against passing on nothing: a scene whose labels were not found would
            // otherwise give an empty problem list.
            Assert.True(texts > 0, "no label was measured");
        }
        finally { LocalisationSystem.language = before; }
    }

    /// <summary>
    /// Switches on the parent, then its children at every depth. The children are copied first so
    /// the walk does not depend on the live collection while objects are activated.
    /// </summary>
    static void ShowAll(SceneObject o)
    {
        o.SetActive(true);
        foreach (var child in o.Children.ToList()) ShowAll(child);
    }

    // What a label may show: its key's text, both captions of the main button, or its own text.
    static IEnumerable<string> Texts(Label label)
    {
        // A label without a localiser has one fixed text, so it is measured unchanged for each
        // language.
        if (label.GetComponent<TextLocaliserUI>() is not { } localiser) return [label.text];
        var keys = new List<string> { localiser.key };
        // The button that owns this localiser can swap its caption, so both keys are added to the
        // one set in the scene.
        if (SceneObject.FindAll<NewGameButton>(includeInactive: true).Any(b => b.textLocaliser == localiser))
            keys.AddRange([NewGameButton.NewGameKey, NewGameButton.ContinueKey]);
        // The lookup uses the language current at the time, so the caller sets the language before
        // it asks for the texts.
        return keys.Select(LocalisationSystem.GetLocalisedValue);
    }
}
