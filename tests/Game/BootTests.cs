/*
 * Starts the game, mostly through the Boot scene, and checks what GameMaster sets up: the loading
 * panel, the saved values, the language, the level reached and the pause. Settings are read during
 * Load itself, so several tests assert straight after it without running a frame. The Menu arrives
 * some frames later, and tests that need it wait with FramesUntil. Much of the state is static, in
 * GameMaster, LocalisationSystem and Time, while saved values sit in the world's store, which a
 * test can seed beforehand.
 */
using Gancho.Game;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;
using Xunit;

namespace Gancho.Tests.Game;

public sealed class BootTests
{
    [Fact]
    public void BootShowsThePanelAndLoadsTheMenuWithARisingBar()
    {
        using var world = new GameWorld();
        world.Load("Boot");
        var gm = GameMaster.instance!;
        var bar = gm.sliderProgress!;
        var values = new List<float>();
        world.Frames(1);
        // This has to hold before the wait below, which ends as soon as the panel is inactive and
        // would otherwise stop at its first check.
        Assert.True(gm.canvasLoader!.activeSelf);
        world.FramesUntil(() =>
        {
            // The wait's condition doubles as a recorder, keeping the bar's value at each check,
            // the last one included.
            values.Add(bar.value);
            return !gm.canvasLoader.activeSelf;
        });
        Assert.Empty(world.runtime.loadProblems);
        Assert.Equal("Menu", SceneManager.activeScene.name);
        // A list equal to its own sorted copy never falls; equal neighbours are allowed.
        Assert.Equal(values.OrderBy(v => v), values);
        // Three distinct values rule out a bar that jumps straight from empty to full.
        Assert.True(values.Distinct().Count() >= 3, $"bar values {string.Join(", ", values)}");
        Assert.Equal(1f, values[^1], 3);
        // The game master and its panel survived the load; nothing was made for the player yet.
        Assert.Same(gm, GameMaster.instance);
        Assert.Null(GameMaster.player);
    }

    /// <summary>
    /// The rows fit progress / 0.9 capped at 1: 0.45 / 0.9 gives 0.5, and 1 / 0.9, about 1.11, is
    /// held at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1f, 1f)]
    public void BarReadsFullWhenTheLoadWaitsForActivation(float progress, float bar) =>
        Assert.Equal(bar, GameMaster.BarValue(progress), 4);

    [Fact]
    public void FirstRunWipesTheStoreOnceAndASecondStartKeepsEveryKey()
    {
        // No FirstPlay key is seeded, which is what makes this start a first run. The block
        // disposes this world before the second one is built.
        using (var world = new GameWorld(seedSettings: s => { s.SetInt("deaths", 7); s.SetString("stale", "x"); }))
        {
            world.Load("Boot");
            Assert.Equal(new[] { "FirstPlay" }, world.store.Keys);
            // The default of 1 makes a missing key fail here, since only a stored 0 can return 0.
            Assert.Equal(0, world.store.GetInt("FirstPlay", 1));
            Assert.Equal(0, GameMaster.instance!.currentLevel);
            Assert.True(GameMaster.firstPlay);
        }

        using var again = new GameWorld(seedSettings: s =>
        {
            s.SetInt("FirstPlay", 0);
            s.SetInt("currentLevel", 4);
            s.SetInt("deaths", 9);
            s.SetString("characterSkin", "Rosa");
        });
        again.Load("Boot");
        var gm = GameMaster.instance!;
        Assert.Equal(4, gm.currentLevel);
        Assert.Equal(9, gm.deaths);
        Assert.Equal("Rosa", GameMaster.characterSkin);
        Assert.False(GameMaster.firstPlay);
        // Four keys were seeded and four remain, so the second start neither drops nor adds any.
        Assert.Equal(4, again.store.Keys.Count);
    }

    [Fact]
    public void TheEditorSkipsTheFirstRunWipe()
    {
        using var world = new GameWorld(seedSettings: s => s.SetInt("deaths", 3));
        // Set before the load, because the wipe is decided while Boot loads.
        Application.isEditor = true;
        world.Load("Boot");
        Assert.Equal(3, world.store.GetInt("deaths"));
        Assert.False(world.store.HasKey("FirstPlay"));
    }

    /// <summary>
    /// A stored language wins over the device's, and an unsupported device language gives English.
    /// The Klingon row shows that an unknown stored name is passed over; its device language is
    /// English too.
    /// </summary>
    [Theory]
    [InlineData("English", null, LocalisationSystem.Language.English)]
    [InlineData("Portuguese", null, LocalisationSystem.Language.Portuguese)]
    [InlineData("German", null, LocalisationSystem.Language.English)]
    [InlineData("Portuguese", "English", LocalisationSystem.Language.English)]
    [InlineData("English", "Portuguese", LocalisationSystem.Language.Portuguese)]
    [InlineData("English", "Klingon", LocalisationSystem.Language.English)]
    public void LanguageComesFromTheStoreElseTheDevice(string device, string? stored, LocalisationSystem.Language expected)
    {
        using var world = new GameWorld(systemLanguage: device, seedSettings: s =>
        {
            // Without this key the start would count as a first run and wipe the stored language
            // before it is read.
            s.SetInt("FirstPlay", 0);
            if (stored is not null) s.SetString("Language", stored);
        });
        world.Load("Boot");
        Assert.Equal(expected, LocalisationSystem.language);
    }

    [Fact]
    public void SetCurrentLevelNeverLowersTheSavedLevel()
    {
        using var world = new GameWorld();
        world.Load("Boot");
        var gm = GameMaster.instance!;
        gm.SetCurrentLevel(5);
        // The lower level is ignored: after 5 then 3, the field, the store and the static getter
        // all still give 5.
        gm.SetCurrentLevel(3);
        Assert.Equal(5, gm.currentLevel);
        Assert.Equal(5, world.store.GetInt("currentLevel"));
        Assert.Equal(5, GameMaster.GetCurrentLevel());
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void CarregarFaseClearsFirstPlayFromIndexOne(int index, bool stillFirstPlay)
    {
        using var world = new GameWorld();
        world.Load("Boot");
        // Lets Boot's own load reach the Menu first, so that the call below is the only thing that
        // can change the flag.
        world.FramesUntil(() => SceneManager.activeScene.name == "Menu");
        Assert.True(GameMaster.firstPlay);
        GameMaster.CarregarFase(index);
        Assert.Equal(stillFirstPlay, GameMaster.firstPlay);
    }

    [Fact]
    public void DeletarSaveWipesReadsAgainAndReloadsTheScene()
    {
        using var world = new GameWorld(systemLanguage: "English", seedSettings: s =>
        {
            s.SetInt("FirstPlay", 0);
            s.SetInt("currentLevel", 6);
            s.SetInt("deaths", 12);
            s.SetString("Language", "Portuguese");
            s.SetInt("Fase3", 1);
        });
        world.Load("Boot");
        world.FramesUntil(() => SceneManager.activeScene.name == "Menu");
        // Kept so that the reload can be proved: the scene name stays Menu, but this object must
        // die and another of the same name take its place.
        var menuObject = SceneObject.FindByName("MenuCanvas")!;
        var gm = GameMaster.instance!;
        Assert.Equal(LocalisationSystem.Language.Portuguese, LocalisationSystem.language);

        GameMaster.DeletarSave();
        // The wipe and the fresh read happen inside the call, so they are checked before a frame
        // runs; the scene reload needs the frame that follows.
        Assert.Equal(new[] { "FirstPlay" }, world.store.Keys);
        Assert.Equal((0, 0, true), (gm.currentLevel, gm.deaths, GameMaster.firstPlay));
        // With the stored Portuguese gone, the language falls back to the device's English.
        Assert.Equal(LocalisationSystem.Language.English, LocalisationSystem.language);
        world.Frames(1);
        Assert.Equal("Menu", SceneManager.activeScene.name);
        Assert.Null(menuObject.Live());
        Assert.NotNull(SceneObject.FindByName("MenuCanvas"));
        Assert.Same(gm, GameMaster.instance);
    }

    [Fact]
    public void PausingStopsScaledTimeAndResumingRestoresExactlyOne()
    {
        using var world = new GameWorld();
        world.Load("Boot");
        GameMaster.Pausar(true);
        Assert.Equal((0f, true), (Time.timeScale, GameMaster.isPaused));
        world.Frames(3);
        // Frames still run while paused, but a time scale of 0 makes their scaled delta 0.
        Assert.Equal(0f, Time.deltaTime);
        GameMaster.Pausar(false);
        Assert.Equal((1f, false), (Time.timeScale, GameMaster.isPaused));
    }

    [Fact]
    public void StartingInALevelRegistersTheGameMasterThereMakesThePlayerAndPlaysTheLevelMusic()
    {
        using var world = new GameWorld();
        // Boot is skipped here, so the level has to provide the game master and the audio itself.
        world.Load("Fase1");
        world.Frames(2);
        Assert.NotNull(GameMaster.instance);
        Assert.NotNull(GameMaster.player);
        Assert.NotNull(GameMaster.spawnPoint);
        Assert.True(AudioManager.IsPlaying("Musica"));
    }
}
