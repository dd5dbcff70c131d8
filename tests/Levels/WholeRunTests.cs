using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Scenes;
using Gancho.Tests.Menus;
using Xunit;

namespace Gancho.Tests.Levels;

/// The whole game as a player goes through it, in one session: booted, a new game from the menu,
/// the intro, every level and story scene of the list in turn, the boss, the ending and its
/// credits, back to the menu. Each scene is played by its own shipped replay, started on the
/// scene's first frame, so what one scene leaves behind (the character, the hook, the game
/// master, the music, the saved progress) is what the next one plays with.
public sealed class WholeRunTests
{
    static string DataRoot => GameSetup.DefaultDataRoot;

    /// Feeds each scene's replay from the frame the scene becomes active; a scene with no replay
    /// of its own (the intro, within the new game's) goes on with the one before.
    sealed class SceneByScene : IInputSource
    {
        ReplayInput? current;
        string? scene;
        public readonly List<string> visited = new();

        public void Read(InputState into)
        {
            var now = SceneManager.activeScene.name;
            if (now != scene)
            {
                scene = now;
                visited.Add(now);
                var file = Path.Combine(DataRoot, "replays", (now == "Menu" && visited.Count <= 2 ? "NewGame" : now) + ".replay");
                if (File.Exists(file))
                {
                    var replay = ReplayFile.Load(file);
                    GameRandom.Seed(replay.seed);
                    current = new ReplayInput(replay);
                }
            }
            current?.Read(into);
        }
    }

    [Fact]
    public void ANewGamePlaysFromTheIntroThroughEveryLevelAndTheBossToTheCreditsAndBackToTheMenu()
    {
        var list = SceneList.Load(DataRoot);
        var input = new SceneByScene();
        using var world = new GameWorld();
        try
        {
            Input.Install(world.runtime, input);
            world.Load("Boot");
            // A generous bound: the replays together run for about ten minutes of game time.
            for (int frame = 0; frame < 60 * 60 * 20; frame++)
            {
                world.runtime.RunFrame(1 / 60f);
                if (input.visited.Count > list.count) break;
            }
            Assert.Empty(world.runtime.loadProblems);
        }
        finally { Input.Uninstall(); }

        // Every scene of the list in its order, then the menu again.
        var expected = list.paths.Select(SceneList.NameOf).Append("Menu").ToList();
        Assert.Equal(expected, input.visited);
        // All thirty levels finished.
        Assert.Equal(31, world.store.GetInt(SettingsKeys.CurrentLevel));
    }

    [Fact]
    public void TheSceneListHoldsBootMenuTheStoryScenesAndTheThirtyLevelsInStoryOrder()
    {
        var names = SceneList.Load(DataRoot).paths.Select(SceneList.NameOf).ToList();

        Assert.Equal(["Boot", "Menu", "Intro"], names.Take(3));
        Assert.Equal("Final", names[^1]);
        // The levels in the order of their numbers, none missing or twice; the dog between 15 and 16.
        var levels = names.Where(n => GameMaster.LevelNumber(n) is not null).ToList();
        Assert.Equal(Enumerable.Range(1, 30).Select(n => $"Fase{n}"), levels);
        Assert.Equal(names.IndexOf("Fase15") + 1, names.IndexOf("Cachorro"));
        Assert.Equal(names.IndexOf("Fase30") + 1, names.IndexOf("Final"));
        // The new-game button loads -1 + sceneNumberOffset: the intro.
        var gameMaster = Template.Load("templates/GameMaster.json");
        using var world = new GameWorld();
        var gm = SceneObject.Instantiate(gameMaster, default).GetComponent<GameMaster>()!;
        Assert.Equal("Intro", names[-1 + gm.sceneNumberOffset]);
    }

    [Fact]
    public void TheStagePageOpensEachLevelByItsNumber()
    {
        using var w = new MenuWorld(savedLevel: 31).Boot();
        for (int n = 1; n <= 30; n++)
        {
            w.Press("Submit");
            w.Click("MenuCanvas/MainMenu/Buttons/Stages");
            const string page = "MenuCanvas/StagePage";
            if (n > 15 && !MenuWorld.Shown(page + "/Page2")) w.Click(page + "/Next");
            if (n <= 15 && !MenuWorld.Shown(page + "/Page1")) w.Click(page + "/Prev");
            w.Click($"{page}/Page{(n > 15 ? 2 : 1)}/{n}");
            w.WaitForScene($"Fase{n}");
            w.game.Load("Menu");
            w.game.FramesUntil(() => MenuWorld.Shown("MenuCanvas"), 240);
        }
    }
}
