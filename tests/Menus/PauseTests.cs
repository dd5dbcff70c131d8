/*
 * Checks pausing inside a level, and the frame counter that has to stand still meanwhile.
 * PauseTests loads the level directly, without the menu, makes sure one pause canvas is there, and
 * keeps the character and spawn point it started with to compare against later. Being paused shows
 * in the time scale, the GameMaster flag, the panel and the pause button, which Paused checks
 * together. FpsTests needs no level: it puts a counter on a label in a bare scene and feeds it
 * frames of a known length.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;
using Xunit;
using static Gancho.Tests.Menus.MenuWorld;

namespace Gancho.Tests.Menus;

/// The pause panel as a level includes it: the test level with templates/PauseCanvas.json.
public sealed class PauseTests : IDisposable
{
    const string Panel = "PauseCanvas/PausePanel";
    const string Buttons = Panel + "/Box/Buttons";
    const string PauseButton = "PauseCanvas/PauseButton";

    readonly MenuWorld w = new(savedLevel: 1);
    readonly PlayerController player;
    readonly SpawnPoint spawn;

    public PauseTests()
    {
        w.game.Load("Fase1");
        // Added only if the level does not bring its own, since a second canvas would make the
        // paths ambiguous.
        if (SceneObject.FindByName("PauseCanvas") is null)
            SceneObject.Instantiate(Assets.Load<Template>("templates/PauseCanvas.json"), Vector3.Zero);
        // The character and the spawn point are read after these frames, once the level has
        // started.
        w.Frames(30);
        player = GameMaster.player!;
        spawn = GameMaster.spawnPoint!;
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Checks the four signs of a pause as one, so a resume that restores time but leaves the panel
    /// open fails too.
    /// </summary>
    void Paused(bool paused)
    {
        Assert.Equal(paused ? 0f : 1f, Time.timeScale);
        Assert.Equal(paused, GameMaster.isPaused);
        Assert.Equal(paused, Shown(Panel));
        Assert.Equal(!paused, Shown(PauseButton));
    }

    [Fact]
    public void ThePauseKeyOpensThePanelAndClosesIt()
    {
        w.Press("Pause");
        Paused(true);
        Assert.True(AudioManager.IsPlaying("Pausar"));
        Assert.Same(Get<Button>(Buttons + "/Resume"), UiInput.focused);
        var stood = player.obj.position;
        w.Frames(60);
        // Compared exactly: sixty frames at time scale 0 may not move the character at all, not
        // even by falling.
        Assert.Equal(stood, player.obj.position);

        w.Press("Pause");
        Paused(false);
        Assert.True(AudioManager.IsPlaying("Despausar"));

        w.Click(PauseButton);
        Paused(true);
        // Resume has the focus whether the panel was opened by key or by click, so Submit closes
        // it.
        w.Press("Submit");
        Paused(false);
    }

    [Fact]
    public void KeysThatMoveThroughThePanelDoNotReachTheCharacter()
    {
        // A character still falling would move by itself after the pause and spoil the exact
        // comparison of positions below.
        w.game.FramesUntil(() => player.collision!.onGround, 120);
        var stood = player.obj.position;
        w.Press("Pause");
        foreach (var key in new[] { "Up", "Down", "Grapple", "Left" }) w.Press(key);
        // Held while the pause is closed and released only afterwards: a key pressed inside the
        // panel must not start the character walking when play resumes.
        w.input.Hold("Right");
        w.Frames();
        w.Press("Pause");
        w.input.Release("Right");
        w.Frames(30);
        Assert.False(player.isJumping);
        Assert.False(player.grapple!.isOut);
        Assert.Equal(stood, player.obj.position);
        Assert.True(Get<Selectable>("Pad/Jump").interactable);

        // An arrow held into the pause lets go as usual.
        w.input.Hold("Right");
        w.Frames(2);
        w.Press("Pause");
        // The release happens while paused. If it were lost, the character would go on walking
        // afterwards with no key held.
        w.input.Release("Right");
        w.Frames(2);
        w.Press("Pause");
        Assert.Equal(0f, player.horizontal);
    }

    [Fact]
    public void GivingUpResumesAndDiesLikeTouchingAHazard()
    {
        int deaths = GameMaster.instance!.deaths, resets = 0;
        GameEvents.current!.OnPlayerDeath += () => resets++;
        // Four units away from the spawn point, so that coming back to it can be measured.
        player.obj.position = new Vector3(spawn.spawnPosition.X + 4, spawn.spawnPosition.Y, 0);

        w.Press("Pause");
        w.Click(Buttons + "/GiveUp");
        Paused(false);
        Assert.True(player.morreu);
        Assert.False(player.enabled);
        Assert.True(AudioManager.IsPlaying("Morte"));

        // A second give-up while the first is playing out is no second death.
        w.Press("Pause");
        w.Click(Buttons + "/GiveUp");
        w.game.FramesUntil(() => player.enabled, 120);
        // Time for a second death to show, had the repeated give-up started one after the
        // character came back.
        w.Frames(60);
        Assert.Equal(1, resets);
        Assert.Equal(deaths + 1, GameMaster.instance.deaths);
        Assert.Equal(deaths + 1, w.game.store.GetInt("deaths"));
        Assert.Equal(spawn.spawnPosition.X, player.obj.position.X, 3);
        Assert.False(player.morreu);
    }

    [Fact]
    public void BackToTheMenuResumesDropsTheCharacterAndTheNextLevelMakesANewOne()
    {
        w.Press("Pause");
        w.Click(Buttons + "/Menu");
        // Checked straight after the click, before the menu has loaded: the game resumes first and
        // changes scene afterwards.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(GameMaster.isPaused);
        w.WaitForScene("Menu");
        Assert.True(player.obj.isDestroyed);
        Assert.Null(GameMaster.player);

        StageSelect.LoadLevel("Fase1");
        w.WaitForScene("Fase1");
        var made = GameMaster.player!;
        Assert.NotSame(player, made);
        Assert.True(made.isActiveAndEnabled);
        Assert.NotNull(made.grapple.Live());
        Assert.Equal(GameMaster.spawnPoint!.spawnPosition.X, made.obj.position.X, 3);
    }

    [Fact]
    public void LeavingTheLevelWhilePausedNeverKeepsTheGameStopped()
    {
        w.Press("Pause");
        // Goes around the panel's own button, so nothing has resumed the game beforehand and the
        // scene change has to do it.
        SceneManager.LoadScene(1);
        w.Frames(2);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(GameMaster.isPaused);
    }
}

public sealed class FpsTests : IDisposable
{
    readonly GameWorld world = new();
    readonly Label label;

    public FpsTests()
    {
        world.runtime.CreateScene("Fase1", 2);
        var o = new SceneObject("FPS");
        label = o.AddComponent<Label>();
        o.AddComponent<FPS>();
    }

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void AtASteadyRateTheCounterShowsItOncePerSecond(int rate)
    {
        var shown = new List<(int frame, string text)>();
        for (int frame = 1; frame <= 3 * rate; frame++)
        {
            var before = label.text;
            world.Frames(1, 1f / rate);
            // Records a frame when the text changes or a whole second ends. At rate 30 the entries
            // must be frames 30, 60 and 90: a refresh at another frame adds an entry and fails,
            // and a refresh that leaves the text the same is still listed.
            if (label.text != before || frame % rate == 0) shown.Add((frame, label.text));
        }
        var text = $"FPS: {rate}";
        Assert.Equal(new[] { (rate, text), (2 * rate, text), (3 * rate, text) }, shown);
    }

    [Fact]
    public void WhilePausedItStandsStillAndAfterwardsCountsOnlyPlayedFrames()
    {
        world.Frames(60);
        Assert.Equal("FPS: 60", label.text);
        world.Frames(30);
        GameMaster.Pausar(true);
        // Counted, these frames would make the next figure far larger than 60. Since the last
        // refresh 30 frames were played; 29 more make 59, and the one after that completes the
        // second at exactly 60.
        world.Frames(200);
        Assert.Equal("FPS: 60", label.text);
        GameMaster.Pausar(false);
        world.Frames(29);
        Assert.Equal("FPS: 60", label.text);
        world.Frames(1);
        Assert.Equal("FPS: 60", label.text);
    }
}
