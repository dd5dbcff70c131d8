using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Story;

/// The shipped story replays, played headless: a new game through the intro's talk into the
/// first level, and the ending from its talk through the credits back to the menu.
public sealed class StoryReplayTests
{
    /// The scenes the replay went through and the talks met, each with the scene it was met in.
    static (List<string> scenes, List<(string scene, DialogueManager talk)> talks) Play(string name)
    {
        var replay = ReplayFile.Load(Path.Combine(GameSetup.DefaultDataRoot, "replays", name + ".replay"));
        using var world = new GameWorld();
        GameRandom.Seed(replay.seed);
        var scenes = new List<string>();
        var talks = new List<(string, DialogueManager)>();
        try
        {
            Input.Install(world.runtime, new ReplayInput(replay));
            world.Load(replay.scene);
            for (long frame = 1; frame <= replay.end; frame++)
            {
                world.runtime.RunFrame(1 / 60f);
                var scene = SceneManager.activeScene.name;
                if (scenes.Count == 0 || scenes[^1] != scene) scenes.Add(scene);
                if (SceneObject.FindFirst<DialogueManager>() is { } m && !talks.Exists(t => t.Item2 == m)) talks.Add((scene, m));
            }
            Assert.Empty(world.runtime.loadProblems);
            return (scenes, talks);
        }
        finally { Input.Uninstall(); }
    }

    [Fact]
    public void ANewGameGoesThroughTheIntroAndItsWholeTalkIntoTheFirstLevel()
    {
        var (scenes, talks) = Play("NewGame");
        Assert.Equal(["Menu", "Intro", "Fase1"], scenes);
        // Fase1's own tip is met only once the level is played.
        var (_, intro) = Assert.Single(talks, t => t.scene == "Intro");
        Assert.Equal(intro.dialogue.Length, intro.ultimoIndice);
    }

    [Fact]
    public void TheEndingTalksRollsTheCreditsAndATapGoesBackToTheMenu()
    {
        var (scenes, talks) = Play("Final");
        Assert.Equal(["Final", "Menu"], scenes);
        var (_, ending) = Assert.Single(talks);
        Assert.Equal(ending.dialogue.Length, ending.ultimoIndice);
    }

    [Fact]
    public void TheDogWakesTalksLeavesByItsTeleporterAndTheCharacterFollowsIntoTheNextScene()
    {
        var list = SceneList.Load(GameSetup.DefaultDataRoot);
        var next = SceneList.NameOf(list.paths[list.IndexOf("Cachorro") + 1]);
        var (scenes, talks) = Play("Cachorro");
        Assert.Equal(["Cachorro", next], scenes);
        var (_, dog) = talks[0];
        Assert.Equal(dog.dialogue.Length, dog.ultimoIndice);
    }

    [Theory]
    [InlineData("Intro", "Fase1")]
    [InlineData("Final", "Menu")]
    public void TheSkipButtonOfAStorySceneGoesOnToTheNextScene(string scene, string next)
    {
        using var world = new GameWorld();
        world.Load(scene);
        world.Frames(150);
        Assert.True(SceneObject.FindFirst<DialogueManager>()!.dialogueCanvas!.activeSelf);
        SceneObject.FindFirst<SkipCutscene>()!.Skip();
        world.FramesUntil(() => SceneManager.activeScene.name == next);
    }
}
