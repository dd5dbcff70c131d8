using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;
using Xunit;

namespace Gancho.Tests.Story;

/// The story drawn in a real window: the dialogue panel with the longest sentence of the table
/// in each language, a level's tip as it is met, the dog on its teleporter, the credits. Runs only where there is a display;
/// the pictures go to $GANCHO_SCREENSHOTS when set (tests/screenshots/story holds a copy).
public sealed class StoryWindowTests
{
    static string ShotDir => ShotFolder.root;

    /// Plays a replay headless up to the frame before, lets the test set the scene up, then draws
    /// one frame in a window and hands it to the check while the window is open.
    static void Shot(string replayName, int frame, string file, Action? setUp = null, Action<UiPainter>? check = null,
        string systemLanguage = "Portuguese")
    {
        var replay = ReplayFile.Load(Path.Combine(GameSetup.DefaultDataRoot, "replays", replayName + ".replay"));
        using var world = new GameWorld(systemLanguage: systemLanguage);
        GameRandom.Seed(replay.seed);
        var saved = (RaylibDisplay.drawWorld, RaylibDisplay.prepareWorld);
        RaylibDisplay? display = null;
        try
        {
            Input.Install(world.runtime, new ReplayInput(replay));
            world.Load(replay.scene);
            world.Frames(frame - 1);
            setUp?.Invoke();
            WorldRenderer.Install();
            display = new RaylibDisplay(1024, 512, false);
            world.runtime.RunFrame(1 / 60f);
            display.RequestScreenshot(Path.Combine(ShotDir, file));
            display.Draw(world.runtime);
            check?.Invoke(new UiPainter());
        }
        finally
        {
            display?.Dispose();
            (RaylibDisplay.drawWorld, RaylibDisplay.prepareWorld) = saved;
            Input.Uninstall();
            LocalisationSystem.language = LocalisationSystem.Language.Portuguese;
        }
    }

    static IEnumerable<string> StoryKeys()
    {
        LocalisationSystem.GetLocalisedValue("");
        return LocalisationSystem.localisedPT!.Keys.Where(k => k.StartsWith("key_intro", StringComparison.Ordinal)
            || k.StartsWith("key_tip", StringComparison.Ordinal) || k.StartsWith("key_dog", StringComparison.Ordinal)
            || k.StartsWith("key_end", StringComparison.Ordinal)).ToList();
    }

    [SkippableTheory]
    [InlineData(LocalisationSystem.Language.Portuguese, "dialogue-pt.png")]
    [InlineData(LocalisationSystem.Language.English, "dialogue-en.png")]
    public void TheLongestSentenceOfTheTableStaysInsideItsBox(LocalisationSystem.Language language, string file)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        Directory.CreateDirectory(ShotDir);
        Label? label = null;
        string text = "";
        Shot("NewGame", 120, file, setUp: () =>
        {
            LocalisationSystem.language = language;
            GameEvents.current?.LanguageChange();
            var longest = StoryKeys().MaxBy(k => LocalisationSystem.GetLocalisedValue(k).Length)!;
            text = ActionNames.Fill(LocalisationSystem.GetLocalisedValue(longest), Input.lastDevice).Replace("/", "");
            var m = SceneObject.FindFirst<DialogueManager>()!;
            GameMaster.joystick?.HideButtons();
            m.StartDialogue([new Dialogue { mc = true, sentences = [longest] }], 0);
            m.mostrandoFrase = false;
            label = m.dialogueTextMC;
            for (int i = 0; i < 3; i++) Runtime.current.RunFrame(1 / 60f);
        }, check: painter =>
        {
            Assert.Equal(text, label!.text.Replace('\n', ' '));
            AssertFits(label);
            var rect = label.screenRect;
            Assert.True(label.Fit(rect.width, rect.height, rect.height / label.size.Y).lines.Length >= 2);
        });
    }

    /// Fits the label's text into its box as it is drawn; wrapped, never clipped or shrunk.
    static void AssertFits(Label label)
    {
        var rect = label.screenRect;
        float scale = rect.height / label.size.Y;
        var fitted = label.Fit(rect.width, rect.height, scale);
        Assert.False(fitted.clipped);
        Assert.Equal(label.fontSize * scale, fitted.size, 3);
    }

    /// A level's tip as its replay meets it, a few frames after the press that shows the first
    /// sentence whole: the orb's box holds all of it, in the language of the device, with the
    /// grapple's key named.
    [SkippableTheory]
    [InlineData("Fase1", 44, "key_tip_espinhos_0", "Portuguese", "tip-fase1-pt.png")]
    [InlineData("Fase1", 44, "key_tip_espinhos_0", "English", "tip-fase1-en.png")]
    [InlineData("Fase2", 215, "key_tip_gancho_0", "Portuguese", "tip-fase2-pt.png")]
    [InlineData("Fase2", 215, "key_tip_gancho_0", "English", "tip-fase2-en.png")]
    [InlineData("Fase2", 390, "key_tip_olhos_0", "Portuguese", "tip-fase2-eyes-pt.png")]
    [InlineData("Fase2", 390, "key_tip_olhos_0", "English", "tip-fase2-eyes-en.png")]
    [InlineData("Fase2", 898, "key_tip_paredes_0", "Portuguese", "tip-fase2-wall-pt.png")]
    [InlineData("Fase2", 898, "key_tip_paredes_0", "English", "tip-fase2-wall-en.png")]
    [InlineData("Fase3", 299, "key_tip_lava_0", "Portuguese", "tip-fase3-lava-pt.png")]
    [InlineData("Fase3", 299, "key_tip_lava_0", "English", "tip-fase3-lava-en.png")]
    [InlineData("Fase3", 720, "key_tip_balsa_0", "Portuguese", "tip-fase3-ferry-pt.png")]
    [InlineData("Fase3", 720, "key_tip_balsa_0", "English", "tip-fase3-ferry-en.png")]
    [InlineData("Fase25", 453, "key_tip_orbchefe_0", "Portuguese", "orb-fase25-pt.png")]
    [InlineData("Fase25", 453, "key_tip_orbchefe_0", "English", "orb-fase25-en.png")]
    public void ALevelsTipShowsItsFirstSentenceWholeInTheOrbsBox(string level, int frame, string key, string language, string file)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        Directory.CreateDirectory(ShotDir);
        Shot(level, frame, file, systemLanguage: language, check: _ =>
        {
            Assert.Equal(language, LocalisationSystem.language.ToString());
            // A level with several tips: the one talking is the one whose panel is up.
            var managers = new List<DialogueManager>();
            SceneObject.FindAll(managers);
            var m = Assert.Single(managers, d => d.dialogueCanvas is { activeInHierarchy: true });
            Assert.True(m.dialogueOrb!.activeInHierarchy);
            Assert.False(m.mostrandoFrase);
            var shown = m.dialogueTextOrb!.text.Replace('\n', ' ');
            Assert.Equal(ActionNames.Fill(LocalisationSystem.GetLocalisedValue(key).Replace("/", ""), Input.lastDevice), shown);
            Assert.DoesNotContain("{", shown);
            AssertFits(m.dialogueTextOrb);
        });
    }

    [SkippableFact]
    public void TheDogOnItsTeleporterAndTheCredits()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        Directory.CreateDirectory(ShotDir);
        Shot("Cachorro", 640, "dog.png", check: _ =>
        {
            var dog = SceneObject.FindFirst<DogAnimator>()!;
            Assert.True(dog.onTeleporter && dog.particlesOn);
        });
        Shot("Final", 560, "credits.png", check: _ =>
        {
            Assert.True(SceneObject.FindFirst<BlackScreen>()!.credits!.activeInHierarchy);
            Assert.True(Gancho.Game.AudioManager.IsPlaying(BlackScreen.Song));
        });
    }
}
