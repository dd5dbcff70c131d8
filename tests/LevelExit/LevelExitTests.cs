/*
 * Runs the scene-changing code over a folder of empty scenes, where only names and positions
 * matter. Each test calls Start to seed the settings, load a scene and add a game master, then
 * triggers a teleporter, a skip or a load by name and waits for the scene that should follow.
 * Besides the active scene, the tests read the saved level and the logged lines, which tell apart
 * paths that end in the same scene.
 */
using Gancho.Game;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Tests.Scenes;
using Gancho.Tests.Storage;
using Xunit;

namespace Gancho.Tests.LevelExit;

/// Moving through the scene list: the teleporter's next-level routine, the skip button and
/// loading by name, over a list of empty scenes.
public sealed class LevelExitTests : IDisposable
{
    // Scene numbers: 2 is a story scene, "fase8" differs from a level name only in case, and
    // level 7 sits at 9.
    static readonly string[] Names = ["Boot", "Menu", "Intro", "Fase1", "Fase2", "Fase3", "Fase4", "fase8", "Fase6", "Fase7", "Fase30"];
    /// <summary>
    /// Index of "Fase30", the last of the eleven names.
    /// </summary>
    const int Last = 10;

    readonly SceneFolder folder = new(Names.Select(n => (n, """{ "objects": [] }""")).ToArray());
    readonly LogCapture log = new();
    GameWorld? world;
    GameMaster gm = null!;

    public void Dispose()
    {
        world?.Dispose();
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The settings are seeded as the world is made, before the game master exists, so it starts
    /// from the saved level. The frame at the end lets it start up before a test uses it.
    /// </summary>
    void Start(int scene, int savedLevel = 2)
    {
        world = new GameWorld(folder.root, s =>
        {
            s.SetInt("FirstPlay", 0);
            s.SetInt("currentLevel", savedLevel);
        });
        world.runtime.LoadNow(scene);
        gm = new GameMaster { deathDelay = 0.5f, sceneNumberOffset = 3 };
        new SceneObject("GameMaster").AddComponent(gm);
        world.Frames(1);
    }

    int ActiveScene => SceneManager.activeScene.buildIndex;

    void WaitForScene(int scene) => world!.FramesUntil(() => ActiveScene == scene, 120);

    IEnumerable<string> Info => log.At(LogLevel.Info);

    /// <summary>
    /// Scene 6 is "Fase4", so finishing it unlocks level 5. A saved 2 rises to 5, while a saved 9
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(2, 5)]
    [InlineData(9, 9)]
    public void FinishingALevelRaisesTheSavedLevelOnlyUpwardsAndLoadsTheNextScene(int saved, int expected)
    {
        Start(scene: 6, savedLevel: saved);
        GameMaster.PlayerOnTeleporter();

        // The finish counts at once; the next scene waits for the dissolve.
        world!.Frames(27);
        Assert.Equal(6, ActiveScene);
        Assert.Equal(expected, gm.currentLevel);

        WaitForScene(7);
        Assert.Equal(expected, gm.currentLevel);
        Assert.Equal(expected, world.store.GetInt("currentLevel"));
        // The number of the next level is logged even when the saved level is already higher.
        Assert.Contains("5", Info);
        Assert.Contains("Proxima Fase", Info);
    }

    [Fact]
    public void FinishingTheLastSceneGoesBackToTheMenu()
    {
        Start(scene: Last);
        GameMaster.PlayerOnTeleporter();
        // The achievement is remembered at once, while its level is still the active scene.
        Assert.Equal(1, world!.store.GetInt("achievementFase30"));
        WaitForScene(1);
        Assert.Contains("Fase ainda não existe! Voltando para o menu.", Info);
        Assert.DoesNotContain("Proxima Fase", Info);
        // Level 30 counts as finished and gives 31, although the list has no scene for that level.
        Assert.Equal(31, gm.currentLevel);
    }

    [Theory]
    [InlineData(2, 3)]   // a story scene
    [InlineData(7, 8)]   // "fase8" is not a level name
    public void LeavingASceneThatIsNoLevelRecordsNoProgress(int scene, int next)
    {
        Start(scene, savedLevel: 4);
        GameMaster.PlayerOnTeleporter();
        WaitForScene(next);
        Assert.Equal(4, gm.currentLevel);
        Assert.Equal(4, world!.store.GetInt("currentLevel"));
        Assert.Contains("Proxima Fase", Info);
        // Finishing a level logs a bare number, so no line may parse as one here.
        Assert.DoesNotContain(Info, line => int.TryParse(line, out _));
    }

    /// <summary>
    /// A name that is not found ends in the last scene and logs "Ultima cena". Case matters:
    /// "fase7" misses "Fase7", and "Fase8" misses the listed "fase8". "Boot", at index 0, ends
    /// there too.
    /// </summary>
    [Theory]
    [InlineData("Fase7", 9, false)]
    [InlineData("Menu", 1, false)]
    [InlineData("Fase31", Last, true)]   // the level after the last one
    [InlineData("Boot", Last, true)]
    [InlineData("fase7", Last, true)]
    [InlineData("Fase8", Last, true)]
    public void LoadLevelFindsTheSceneByItsExactName(string name, int scene, bool lastScene)
    {
        Start(scene: 1);
        StageSelect.LoadLevel(name);
        WaitForScene(scene);
        Assert.Equal(lastScene, Info.Contains("Ultima cena"));
    }

    [Fact]
    public void NamesAreTheListedFileNamesUpToTheirLastDot()
    {
        Start(scene: 1);
        Assert.Equal("Fase7", StageSelect.NameFromIndex(9));
        // One past the end of the list gives an empty name and no exception.
        Assert.Equal("", StageSelect.NameFromIndex(Names.Length));
        Assert.Equal(9, StageSelect.SceneIndexFromName("Fase7"));
        // The extension is not part of a scene's name, so the full file name is not found.
        Assert.Equal(-1, StageSelect.SceneIndexFromName("Fase7.json"));
    }

    [Theory]
    [InlineData(Last, 1)]
    [InlineData(2, 3)]
    public void SkippingLoadsTheNextSceneOrTheMenuAfterTheLast(int scene, int next)
    {
        Start(scene, savedLevel: 4);
        new SceneObject("Skip").AddComponent<SkipCutscene>().Skip();
        WaitForScene(next);
        // Skipping only changes the scene; the saved level stays as it was.
        Assert.Equal(4, gm.currentLevel);
    }

    /// <summary>
    /// After "Fase" only digits are accepted, and at least one: a letter, a sign or a space gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData("Fase12", 12)]
    [InlineData("Fase", null)]
    [InlineData("Fase2b", null)]
    [InlineData("Fase-3", null)]
    [InlineData("Fase 4", null)]
    public void ALevelNumberIsTheNameWithoutFaseInDecimal(string name, int? number) =>
        Assert.Equal(number, GameMaster.LevelNumber(name));
}
