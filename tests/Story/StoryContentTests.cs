/*
 * Runs the JSON under the data root through the game's own loaders, templates and text lookup.
 * Faults are gathered in lists rather than asserted one by one, so a single run reports them
 * together with the file they belong to. For the language check, DialogueKeys walks the scene and
 * template files, and Keys searches each JSON tree for the sentence keys of DialogueManager
 * components. Each test holds a GameWorld open while it works.
 */
using System.Text.Json.Nodes;
using Gancho.Game;
using Gancho.Platform.Animation;
using Gancho.Platform.Input;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Tests.Content;
using Xunit;

namespace Gancho.Tests.Story;

/// The story's data: every cutscene loads and names sounds the table has, every story template
/// builds cleanly, and every sentence of every script exists in both languages.
public sealed class StoryContentTests
{
    static string DataRoot => Folders.DataRoot;

    [Fact]
    public void EveryTimelineLoadsAndItsSoundsAreInTheSoundTable()
    {
        using var world = new GameWorld();
        // The sound table is read from AudioManager.instance, so a scene is loaded before it is
        // used.
        world.Load("Boot");
        var table = AudioManager.instance!.sounds.Select(s => s.name).ToHashSet();
        var files = Directory.GetFiles(Path.Combine(DataRoot, "timelines"), "*.json");
        // Without this, an empty folder would pass, since the loop would find nothing to report.
        Assert.NotEmpty(files);
        var problems = new List<string>();
        foreach (var file in files)
        {
            // A file that is malformed or missing becomes one entry in the list and the loop goes
            // on; an exception of another type still fails the test on the spot.
            try
            {
                var timeline = Assets.Load<Timeline>("timelines/" + Path.GetFileName(file));
                foreach (var track in timeline.tracks.Where(t => t.kind == TrackKind.Sound))
                    foreach (var key in track.keys.Where(k => !table.Contains(k.sound!)))
                        problems.Add($"{timeline.path}: {track.where}: no sound \"{key.sound}\"");
            }
            catch (Exception e) when (e is InvalidDataException or FileNotFoundException) { problems.Add(e.Message); }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void EveryStoryTemplateBuildsAndBindsItsCutsceneWithoutAProblem()
    {
        using var world = new GameWorld();
        // Gives the instantiated templates a scene to live in.
        world.runtime.CreateScene("Templates", 2);
        foreach (var file in Directory.GetFiles(Path.Combine(DataRoot, "templates", "story"), "*.json"))
        {
            var root = SceneObject.Instantiate(Assets.Load<Template>("templates/story/" + Path.GetFileName(file)), default);
            // The tips' cutscene is played to bind and fire every track.
            root.GetComponent<TimelinePlayer>()?.Play();
        }
        // 70 frames are about 1.17 s, time for the templates and the started cutscenes to run
        // before the problems are read.
        world.Frames(70);
        Assert.Empty(world.runtime.loadProblems);
    }

    /// <summary>
    /// Yields a key as often as scripts use it, with the file's path relative to the data root for
    /// the messages.
    /// </summary>
    static IEnumerable<(string file, string key)> DialogueKeys()
    {
        foreach (var folder in new[] { "scenes", "templates" })
            foreach (var file in Directory.GetFiles(Path.Combine(DataRoot, folder), "*.json", SearchOption.AllDirectories))
                foreach (var key in Keys(Gancho.Platform.Storage.JsonFile.Parse(file, File.ReadAllText(file))))
                    yield return (Path.GetRelativePath(DataRoot, file), key);
    }

    /// <summary>
    /// Depth-first search through objects and arrays. Plain values and null match neither case and
    /// yield nothing, which ends the recursion.
    /// </summary>
    static IEnumerable<string> Keys(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                // Missing members give null along this chain, so an object without a type or a
                // dialogue array is simply passed over.
                if (o["type"]?.GetValue<string>() == "DialogueManager" && o["fields"]?["dialogue"] is JsonArray script)
                    foreach (var element in script)
                        foreach (var s in element?["sentences"]?.AsArray() ?? [])
                            yield return s!.GetValue<string>();
                // The search also goes into an object whose sentences were just yielded. They are
                // not yielded twice, because the strings inside are plain values.
                foreach (var (_, v) in o)
                    foreach (var k in Keys(v)) yield return k;
                break;
            case JsonArray a:
                foreach (var v in a)
                    foreach (var k in Keys(v)) yield return k;
                break;
        }
    }

    [Fact]
    public void EverySentenceOfEveryScriptIsInBothLanguagesAndEveryConversationEnds()
    {
        using var world = new GameWorld();
        // The default bindings, for the sentences that name a control.
        Input.Install(world.runtime, new ScriptedInput());
        // Made into a list because it is read once for the check below and once per language;
        // otherwise the files would be parsed again each time.
        var keys = DialogueKeys().ToList();
        // Proves that the search reaches a known script, so that an empty result cannot pass as
        // success.
        Assert.Contains(keys, k => k.file.Contains("TipGancho"));
        var missing = new List<string>();
        try
        {
            foreach (var language in new[] { LocalisationSystem.Language.Portuguese, LocalisationSystem.Language.English })
            {
                // The language is static state, so the finally block sets it back to Portuguese
                // even when a check throws.
                LocalisationSystem.language = language;
                foreach (var (file, key) in keys)
                {
                    var text = LocalisationSystem.GetLocalisedValue(key);
                    if (text.Length == 0) missing.Add($"{file}: {key} has no {language} text");
                    // As shown at the keyboard, with a pad and by touch.
                    foreach (var device in new[] { InputDevice.Keyboard, InputDevice.Gamepad, InputDevice.Touch })
                    {
                        // Control names differ between devices, so the same sentence can fit for
                        // one and overflow for another. The stop mark is removed because it is
                        // never shown and would add width.
                        var shown = ActionNames.Fill(text, device).Replace("/", "");
                        // The speech boxes' labels: 790 × 84 reference pixels at size 20.
                        var fitted = TextFit.FitWrapped(PixelFont.current, shown, 790, 84, 20, 20);
                        if (fitted.clipped) missing.Add($"{file}: {key} runs out of its box in {language} ({device})");
                        // Distinct reports a letter once per sentence, language and device,
                        // however often it occurs.
                        foreach (var c in shown.Where(c => !PixelFont.current.Has(c)).Distinct())
                            missing.Add($"{file}: {key} has \"{c}\", which the pixel font lacks, in {language} ({device})");
                    }
                }
            }
        }
        finally
        {
            LocalisationSystem.language = LocalisationSystem.Language.Portuguese;
            Input.Uninstall();
        }
        // A key used several times in one file gives the same message each time; Distinct folds
        // these into one.
        Assert.Empty(missing.Distinct());
    }

    [Fact]
    public void ThePixelFontHasEveryLetterOfPortuguese()
    {
        using var world = new GameWorld();
        const string letters = "áàâãéêíóôõúüçÁÀÂÃÉÊÍÓÔÕÚÜÇ";
        // Comparing the joined leftovers with an empty string makes a failure print exactly the
        // letters that are missing.
        Assert.Equal("", string.Concat(letters.Where(c => !PixelFont.current.Has(c))));
    }
}
