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

    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var path in SceneList.Load(DataRoot).paths) data.Add(SceneList.NameOf(path));
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void EverySceneOfTheListLoadsAndRunsWithoutAProblem(string scene)
    {
        using var world = new GameWorld();
        world.Load(scene);
        world.Frames(10);
        Assert.Empty(world.runtime.loadProblems);
    }

    [Fact]
    public void EveryTemplateLoadsWithoutAProblem()
    {
        using var world = new GameWorld();
        world.runtime.CreateScene("Templates");
        foreach (var file in Directory.GetFiles(Path.Combine(DataRoot, "templates"), "*.json"))
            SceneObject.Instantiate(Assets.Load<Template>("templates/" + Path.GetFileName(file)), default);
        Assert.Empty(world.runtime.loadProblems);
    }

    [Fact]
    public void EverySoundTheCodePlaysIsInTheSoundTable()
    {
        using var world = new GameWorld();
        world.Load("Boot");
        var table = AudioManager.instance!.sounds.Select(s => s.name).ToHashSet();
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
        foreach (var file in Directory.GetFiles(Path.Combine(DataRoot, "sprites"), "*.txt", SearchOption.AllDirectories))
            Assets.Load<SpriteSheet>(Path.GetRelativePath(DataRoot, file).Replace('\\', '/'));
    }
}
