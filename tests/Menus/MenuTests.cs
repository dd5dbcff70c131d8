/*
 * Plays through the menu scene with scripted keys and clicks, and checks what is shown, focused,
 * stored and loaded. Each test builds its own MenuWorld, whose saved level decides whether the
 * main button starts or continues and how many stages are open. Boot returns with the title
 * showing, so a first Submit or click is spent on opening the main menu before a button can be
 * used. Widgets are found by their path in the scene, through MenuWorld's static helpers, and the
 * game's own state is read from GameMaster, SceneManager and the settings store.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;
using Gancho.Tests.Storage;
using Xunit;
using static Gancho.Tests.Menus.MenuWorld;

namespace Gancho.Tests.Menus;

public sealed class MenuTests
{
    const string Main = "MenuCanvas/MainMenu";
    const string Play = Main + "/Buttons/Play";
    const string Stages = Main + "/Buttons/Stages";
    const string StagePage = "MenuCanvas/StagePage";
    /// <summary>
    /// Inside this class the name hides the game's Settings type, so stored values are read through
    /// w.game.store instead.
    /// </summary>
    const string Settings = "MenuCanvas/SettingsPage";

    static readonly Vector4 Grey = new(0.5f, 0.5f, 0.5f, 1);
    /// <summary>
    /// The label colour of a stage not yet reached. It is compared for exact equality, so it has to
    /// be written as the same fractions of 255 the label ends up with.
    /// </summary>
    static readonly Vector4 Locked = new(60 / 255f, 60 / 255f, 60 / 255f, 1);

    /// <summary>
    /// Tells whether a control accepts input, not whether it can be seen; tests ask Shown for that.
    /// </summary>
    static bool Works(string path) => Get<Selectable>(path).interactable;

    [Fact]
    public void TheTitleWaitsForThePrimaryActionThenFirstPlayOffersOnlyANewGame()
    {
        using var w = new MenuWorld().Boot();
        // Thirty frames without input show that the title does not go away by itself.
        w.Frames(30);
        Assert.True(Shown("MenuCanvas/Title"));
        Assert.False(Shown(Main));
        Assert.Equal("Aperte Enter ou clique para começar", Text("MenuCanvas/Title/PressStart"));

        w.Press("Submit");
        Assert.False(Shown("MenuCanvas/Title"));
        Assert.True(Shown(Main));
        Assert.True(AudioManager.IsPlaying("MenuSelect"));
        Assert.Equal("Novo jogo", Text(Play + "/Label"));
        Assert.False(Works(Stages));
        Assert.Equal(Grey, Get<Label>(Stages + "/Label").color);

        // The greyed button takes no click. The main button has the focus; after a click on
        // nothing an arrow finds it again.
        Assert.Same(Get<Button>(Play), UiInput.focused);
        w.Click(Stages);
        Assert.False(Shown(StagePage));
        w.Press("Down");
        Assert.Same(Get<Button>(Play), UiInput.focused);
        w.Press("Submit");
        // A new game goes to the scene just before the numbered levels, not to the first level.
        // The index is taken from the game's offset, so the test does not depend on how many
        // scenes come first.
        int offset = GameMaster.instance!.sceneNumberOffset;
        w.game.FramesUntil(() => SceneManager.activeScene.buildIndex == offset - 1, 240);
        Assert.True(GameMaster.firstPlay);
    }

    [Fact]
    public void AClickAlsoOpensTheMenu()
    {
        using var w = new MenuWorld(savedLevel: 2).Boot();
        // The sky is only background: the click needs no button under it to open the menu.
        w.Click("MenuCanvas/Sky");
        Assert.True(Shown(Main));
        Assert.Equal("Continuar", Text(Play + "/Label"));
        Assert.True(Works(Stages));
        Assert.NotEqual(Grey, Get<Label>(Stages + "/Label").color);
    }

    /// <summary>
    /// Passed as levels, these follow Boot, Menu and Intro in the copied scene list, so Fase1 gets
    /// index 3 and Fase6 index 8. There is one more than the saved level 6, which gives the locked
    /// stage 7 a scene that could be loaded.
    /// </summary>
    static readonly string[] Levels = ["Fase1", "Fase2", "Fase3", "Fase4", "Fase5", "Fase6", "Fase7"];

    [Fact]
    public void ContinueLoadsTheSavedLevelByName()
    {
        using var w = new MenuWorld(savedLevel: 6, levels: Levels).Boot();
        w.Press("Submit");
        // The first Submit left the title, and this one presses the main button, which has the
        // focus by then.
        w.Press("Submit");
        w.WaitForScene("Fase6");
        Assert.False(GameMaster.firstPlay);
    }

    [Fact]
    public void ASavedLevelUnlocksTheStagesUpToIt()
    {
        using var w = new MenuWorld(savedLevel: 6, levels: Levels).Boot();
        w.Press("Submit");
        w.Click(Stages);
        Assert.True(Shown(StagePage));
        Assert.False(Shown(Main));
        // Page1 holds stages 1 to 15. With level 6 saved, 6 is the last that works and 7 the first
        // in the locked colour.
        for (int n = 1; n <= 15; n++)
        {
            var button = $"{StagePage}/Page1/{n}";
            Assert.Equal(n.ToString(), Text(button + "/Label"));
            Assert.Equal(n <= 6, Works(button));
            Assert.Equal(n > 6, Get<Label>(button + "/Label").color == Locked);
        }
        // Fase7 exists in this world, so it is the lock, not a missing scene, that keeps the page
        // open.
        w.Click($"{StagePage}/Page1/7");
        Assert.True(Shown(StagePage));
        w.Click($"{StagePage}/Page1/3");
        w.WaitForScene("Fase3");
    }

    [Fact]
    public void ASavedLevelPastTheLastOneContinuesInTheLastScene()
    {
        // Opened before the world so that it hears everything the game logs; being declared first,
        // it is also disposed last.
        using var log = new LogCapture();
        using var w = new MenuWorld(savedLevel: 31).Boot();
        w.Press("Submit");
        w.Press("Submit");
        int last = SceneManager.sceneCountInBuildSettings - 1;
        // Waits for the loading panel to go as well, because the scene becomes active before the
        // load is over.
        w.game.FramesUntil(() => SceneManager.activeScene.buildIndex == last && !GameMaster.instance!.canvasLoader!.activeSelf, 240);
        Assert.Contains("Ultima cena", log.At(LogLevel.Info));
    }

    [Fact]
    public void TheArrowsTurnThePagesAndOnlyTheUsefulOneWorks()
    {
        // Level 18 reaches three stages into the second page, so both pages have working buttons
        // and both arrows are needed.
        using var w = new MenuWorld(savedLevel: 18).Boot();
        w.Press("Submit");
        w.Click(Stages);
        const string prev = StagePage + "/Prev", next = StagePage + "/Next";
        Assert.Equal((true, false), (Shown(StagePage + "/Page1"), Shown(StagePage + "/Page2")));
        Assert.Equal((false, true), (Works(prev), Works(next)));

        // The arrow is disabled on the first page, so the click must change nothing.
        w.Click(prev);
        Assert.True(Shown(StagePage + "/Page1"));

        w.Click(next);
        Assert.Equal((false, true), (Shown(StagePage + "/Page1"), Shown(StagePage + "/Page2")));
        Assert.Equal((true, false), (Works(prev), Works(next)));
        Assert.True(AudioManager.IsPlaying("MenuSelect"));
        w.Frames();
        // Page2 goes on from 16 to 30: 16, 17 and 18 work, 19 and later do not.
        for (int n = 16; n <= 30; n++) Assert.Equal(n <= 18, Works($"{StagePage}/Page2/{n}"));

        // From the keyboard the focus follows onto the arrow that still works.
        UiInput.Focus(Get<Button>(prev));
        w.Press("Submit");
        Assert.Equal((true, false), (Shown(StagePage + "/Page1"), Shown(StagePage + "/Page2")));
        Assert.Equal((false, true), (Works(prev), Works(next)));
        Assert.Same(Get<Button>(next), UiInput.focused);

        // Cancel goes back to the main menu.
        w.Press("Cancel");
        Assert.True(Shown(Main));
        Assert.False(Shown(StagePage));
    }

    /// <summary>
    /// The page reopens on the half it was left on. Focusing stage 1 would then put the focus on a
    /// hidden button, so it has to go to 16, the first one of Page2.
    /// </summary>
    [Fact]
    public void TheStagePageReopenedOnItsSecondHalfFocusesAButtonThatShows()
    {
        using var w = new MenuWorld(savedLevel: 18).Boot();
        w.Press("Submit");
        w.Click(Stages);
        w.Click(StagePage + "/Next");
        w.Press("Cancel");
        w.Click(Stages);
        Assert.True(Shown(StagePage + "/Page2"));
        var focused = UiInput.focused;
        Assert.NotNull(focused);
        Assert.True(focused.obj.activeInHierarchy);
        Assert.Same(Get<Button>(StagePage + "/Page2/16"), focused);
    }

    [Fact]
    public void TheLanguagePageSwitchesEveryTextAtOnceAndRemembersTheChoice()
    {
        using var w = new MenuWorld(savedLevel: 1).Boot();
        w.Press("Submit");
        // Play has the focus once the menu opens, and the two steps down lead to the settings
        // button. Going there by keys makes the later click on English the input that changes the
        // title's prompt.
        w.Press("Down");
        w.Press("Down");
        w.Press("Submit");
        Assert.True(Shown(Settings));
        Assert.Equal("Opções", Text(Settings + "/Title"));
        Assert.True(Get<Toggle>(Settings + "/Portuguese").isOn);
        Assert.False(Get<Toggle>(Settings + "/English").isOn);
        // Opening the page only shows the current language. Nothing is stored until the player
        // picks one.
        Assert.False(w.game.store.HasKey("Language"));

        // Switching the other toggle off is part of the same click: it saves and announces once.
        int changes = 0;
        GameEvents.current!.OnLanguageChange += () => changes++;
        w.Click(Settings + "/English");
        Assert.Equal(1, changes);
        Assert.Equal(LocalisationSystem.Language.English, LocalisationSystem.language);
        Assert.Equal("English", w.game.store.GetString("Language"));
        Assert.False(Get<Toggle>(Settings + "/Portuguese").isOn);
        Assert.Equal("Settings", Text(Settings + "/Title"));
        Assert.Equal("Music", Text(Settings + "/Music/Caption"));
        // Hidden texts are already in the new language.
        Assert.Equal("Continue", Text(Play + "/Label"));
        // The last input was a click, so the title's prompt is the one for the mouse and touch.
        Assert.Equal("Tap or click to start", Text("MenuCanvas/Title/PressStart"));

        w.Press("Cancel");
        Assert.True(Shown(Main));
    }

    /// <summary>
    /// The stored value counts muting, so 1 means the sound is off, and the icon must change
    /// together with it.
    /// </summary>
    [Fact]
    public void TheSoundSwitchesStoreTheirSettingAndShowIt()
    {
        using var w = new MenuWorld(savedLevel: 1).Boot();
        w.Press("Submit");
        w.Click(Main + "/Buttons/Settings");
        var music = Get<Image>(Settings + "/Music/Icon");
        Assert.Equal("music_on", music.sprite!.name);
        w.Click(Settings + "/Music");
        Assert.Equal(1, w.game.store.GetInt("mutedMusic"));
        Assert.Equal("music_off", music.sprite!.name);
        w.Click(Settings + "/Effects");
        Assert.Equal(1, w.game.store.GetInt("mutedSFX"));
    }

    [Fact]
    public void QuitEndsTheGame()
    {
        using var w = new MenuWorld(savedLevel: 1).Boot();
        w.Press("Submit");
        w.Click(Main + "/Buttons/Quit");
        // Quitting only raises a flag here, so the test process goes on and can read it.
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void EveryControlOfTheMenuAndThePausePanelIsBoundToWhatExists()
    {
        using var w = new MenuWorld().Boot();
        // The pause panel is not part of the menu scene, so it is added to have its controls
        // checked in the same pass.
        SceneObject.Instantiate(Assets.Load<Template>("templates/PauseCanvas.json"), Vector3.Zero);
        w.Frames();
        // Inactive objects are included because most pages are hidden at this point. The callbacks
        // are resolved by name without being fired, so no button acts; a toggle's callback is
        // looked up with a bool parameter, its new state. The outcome is read from loadProblems.
        foreach (var b in SceneObject.FindAll<Button>(includeInactive: true))
            NamedCallback.ResolveAll(b.onClick, b, nameof(Button.onClick));
        foreach (var t in SceneObject.FindAll<Toggle>(includeInactive: true))
            NamedCallback.ResolveAll(t.onValueChanged, t, nameof(Toggle.onValueChanged), typeof(bool));
        Assert.Empty(w.game.runtime.loadProblems);
    }
}
