/*
 * Loads the game's data through a GameWorld and gathers what goes wrong as lists of text, so a
 * failing test shows each problem rather than the first. Scenes and templates are run for a few
 * frames and the run's own loadProblems are read back. The names that the source code passes to
 * animators and to AudioManager are found by regular expression and looked up in the loaded
 * controllers and sound table. Other tests break something on purpose, in a DataCopy, a fixture or
 * a running scene, to prove that the checks notice. Each world is disposed at the end of the
 * method that made it, so results are copied out before then.
 */
using System.Text.RegularExpressions;
using Gancho.Game;
using Gancho.Platform.Animation;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Content;

/// What the data must hold for the game to work: checked over every file a level designer edits.
public sealed class ContentTests
{
    static string DataRoot => Folders.DataRoot;

    static string SourceRoot => Folders.SourceRoot;

    /// <summary>
    /// Gives the theory below one case per path in the scene list, so a scene file that is not in
    /// the list is not run by it.
    /// </summary>
    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var path in SceneList.Load(DataRoot).paths) data.Add(SceneList.NameOf(path));
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void EverySceneOfTheListLoadsAndRunsWithoutAProblem(string scene) => Assert.Empty(SceneProblems(DataRoot, scene));

    [Fact]
    public void EveryTemplateLoadsWithoutAProblem() => Assert.Empty(TemplateProblems(DataRoot));

    /// What the run reports (scene fields, callbacks, animation states and events, input actions,
    /// sounds) while the scene loads and plays ten frames, animators that did not run included.
    static List<string> SceneProblems(string dataRoot, string scene)
    {
        using var world = new GameWorld(dataRoot);
        world.Load(scene);
        world.Frames(10);
        CheckEveryAnimator();
        // The list is copied while the world is still alive; the using disposes it as soon as the
        // return value is ready.
        return world.runtime.loadProblems.ToList();
    }

    static List<string> TemplateProblems(string dataRoot)
    {
        using var world = new GameWorld(dataRoot);
        // The templates have no level of their own here, so a bare scene is made to hold them
        // before any is instantiated. They all share it and run their frame together.
        world.runtime.CreateScene("Templates");
        foreach (var file in Directory.GetFiles(Path.Combine(dataRoot, "templates"), "*.json"))
            SceneObject.Instantiate(Assets.Load<Template>("templates/" + Path.GetFileName(file)), default);
        world.Frames(1);
        CheckEveryAnimator();
        return world.runtime.loadProblems.ToList();
    }

    // Pooled and hidden objects' animators never run in a short check; their events bind here.
    static void CheckEveryAnimator()
    {
        // Without includeInactive the search would leave out the very objects this pass is for.
        foreach (var animator in SceneObject.FindAll<Animator>(includeInactive: true)) animator.CheckEvents();
    }

    [Fact]
    public void ARenamedAnimationEventFailsTheChecks()
    {
        using var copy = new DataCopy();
        // Only the copy is changed. Edit throws if the text to replace is not there, so a change
        // in how the JSON is written shows up as that error and not as a puzzling missing problem.
        copy.Edit("animations/RoboticEye.json", text => text.Replace("\"call\": \"Shoot\"", "\"call\": \"Shooot\""));
        Assert.Contains(TemplateProblems(copy.root), p => p.Contains("animations/RoboticEye.json") && p.Contains("Shooot"));
    }

    /// Animation states played and parameters set by name in the code ("anim.Play(\"Idle\")"):
    /// each must be in some controller.
    static readonly Regex AnimatorCall = new("""\b\w*[Aa]nim\w*\??\.(Play|IsInState|SetBool|SetFloat|SetInteger|SetTrigger|ResetTrigger)\("([^"]+)"[,)]""");

    /// <summary>
    /// Takes the sources as pairs of file name and text so that a test can pass made-up code.
    /// AnimatorCall captures the method in group 1 and the name in group 2: anim?.Play("Idle")
    /// gives Play and Idle. The name must be a whole literal followed by a comma or a closing
    /// bracket, so a name joined from pieces or held in a variable is not checked.
    /// </summary>
    static List<string> CodeAnimationNamesMissing(IEnumerable<(string file, string text)> sources, IReadOnlyList<AnimatorController> controllers)
    {
        // Names from all the controllers are pooled, so a name passes if any one of them has it,
        // even when the animator in the code uses another controller.
        var states = controllers.SelectMany(c => c.states.Select(s => s.name)).ToHashSet();
        var parameters = controllers.SelectMany(c => c.parameters.Select(p => p.name)).ToHashSet();
        var missing = new List<string>();
        foreach (var (file, text) in sources)
            foreach (Match m in AnimatorCall.Matches(text))
            {
                // Play and IsInState take a state; the other methods in the pattern take a
                // parameter. The two sets are kept apart, so a state's name given to SetBool is
                // still reported.
                bool isState = m.Groups[1].Value is "Play" or "IsInState";
                if (!(isState ? states : parameters).Contains(m.Groups[2].Value))
                    missing.Add($"{file}: {(isState ? "state" : "parameter")} \"{m.Groups[2].Value}\" is in no animation");
            }
        return missing;
    }

    /// <summary>
    /// Loads by path relative to the data root. Both tests that call it create a GameWorld first;
    /// keep that order in new callers.
    /// </summary>
    static IReadOnlyList<AnimatorController> AllControllers() =>
        Directory.GetFiles(Path.Combine(DataRoot, "animations"), "*.json")
            .Select(f => Assets.Load<AnimatorController>("animations/" + Path.GetFileName(f))).ToList();

    [Fact]
    public void EveryAnimationStateAndParameterTheCodeNamesExists()
    {
        using var world = new GameWorld();
        var sources = Directory.GetFiles(SourceRoot, "*.cs", SearchOption.AllDirectories).Select(f => (Path.GetFileName(f), File.ReadAllText(f)));
        Assert.Empty(CodeAnimationNamesMissing(sources, AllControllers()));
    }

    [Fact]
    public void AStatePlayedFromTheCodeThatNoAnimationHasFailsTheChecks()
    {
        using var world = new GameWorld();
        // Three calls, two of them wrong. RoboticEye is a real state and must stay out of the
        // result, which shows that the check does not simply report every call it finds.
        var fixture = new[] { ("Eye.cs", """anim?.Play("RoboticEyeBlink"); animator.SetBool("isWalkin", true); anim.Play("RoboticEye");""") };
        Assert.Equal(
            ["Eye.cs: state \"RoboticEyeBlink\" is in no animation", "Eye.cs: parameter \"isWalkin\" is in no animation"],
            CodeAnimationNamesMissing(fixture, AllControllers()));
    }

    [Fact]
    public void AStatePlayedAtRunTimeThatTheAnimationLacksIsAProblemOfTheRun()
    {
        using var world = new GameWorld();
        world.runtime.CreateScene("Eye");
        var eye = SceneObject.Instantiate(Assets.Load<Template>("templates/RoboticEye.json"), default);
        world.Frames(1);
        // The bad name is played after a frame has run, so this covers the report made during
        // play, not the one made on loading.
        eye.GetComponentInChildren<Animator>(includeInactive: true)!.Play("RoboticEyeBlink");
        Assert.Contains(world.runtime.loadProblems, p => p.StartsWith("animations/RoboticEye.json: ") && p.Contains("RoboticEyeBlink"));
    }

    [Fact]
    public void EverySoundTheCodePlaysIsInTheSoundTable()
    {
        using var world = new GameWorld();
        world.Load("Boot");
        // AudioManager.instance is read after Boot is loaded; the null-forgiving mark relies on
        // that scene having set it.
        var table = AudioManager.instance!.sounds.Select(s => s.name).ToHashSet();
        // Matches only a call whose sole argument is a literal. A sound name that is computed is
        // not seen here.
        var played = new Regex("""AudioManager\.(?:Play|Stop|IsPlaying)\("([^"]+)"\)""");
        var missing = Directory.GetFiles(SourceRoot, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => played.Matches(File.ReadAllText(f)).Select(m => (file: Path.GetFileName(f), name: m.Groups[1].Value)))
            .Where(x => !table.Contains(x.name))
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void EveryAnimationLoadsAndEveryFrameIsASprite()
    {
        using var world = new GameWorld();
        var problems = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(DataRoot, "animations"), "*.json"))
        {
            var controller = Assets.Load<AnimatorController>("animations/" + Path.GetFileName(file));
            // Two kinds of problem are joined: those the controller noted about itself on loading,
            // and frames whose name FindFrame cannot turn into a sprite.
            problems.AddRange(controller.problems);
            foreach (var state in controller.states)
                foreach (var frame in state.frames)
                    if (SpriteSheet.FindFrame(frame) is null) problems.Add($"{controller.path}: {state.name}: no sprite \"{frame}\"");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void EverySpriteSheetParses()
    {
        using var world = new GameWorld();
        // There is no assertion: a sheet fails the test by throwing from Load. The path is made
        // relative to the data root with forward slashes, since Windows would give backslashes.
        foreach (var file in Directory.GetFiles(Path.Combine(DataRoot, "sprites"), "*.txt", SearchOption.AllDirectories))
            Assets.Load<SpriteSheet>(Path.GetRelativePath(DataRoot, file).Replace('\\', '/'));
    }
}
