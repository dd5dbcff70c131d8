/*
 * Checks that a choice on the sound, display and accessibility pages is stored and takes effect on
 * what is running. Some tests click through a booted menu and read the store, the toggles and the
 * sound channels. Others seed a setting, load a level and look at the camera shake, the miss flash
 * or the pause state. AudioManager, GameMaster and PauseMenu are reached through static members,
 * so state changed there can outlast a test.
 */
using Gancho.Game;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;
using Gancho.Tests.Menus;
using Xunit;

namespace Gancho.Tests.Desktop;

/// The sound, display and accessibility pages: each choice stored under its own key and acting
/// at once on what is running.
public sealed class SettingsPagesTests
{
    /// <summary>
    /// Sounds with a base volume of zero are passed over: scaled by any setting they stay at zero
    /// and would prove nothing.
    /// </summary>
    static Sound Song() => AudioManager.instance!.sounds.First(s => s.music && s.volume > 0);
    static Sound Effect() => AudioManager.instance!.sounds.First(s => !s.music && s.volume > 0);

    [Fact]
    public void VolumesMoveThePlayingChannelsAtOnceWithinZeroToTen()
    {
        using var w = new MenuWorld().Boot();
        const string page = "MenuCanvas/SoundPage";
        MenuWorld.Object("MenuCanvas/SettingsPage").SetActive(true);
        w.Click("MenuCanvas/SettingsPage/Volume");
        Assert.True(MenuWorld.Shown(page));
        Assert.Equal(("10", "10"), (MenuWorld.Text(page + "/Music/Value"), MenuWorld.Text(page + "/Effects/Value")));

        var song = Song();
        AudioManager.Play(song.name);
        // Three steps down from 10 give 7, so the song must play at 0.7 of its own volume. The
        // effect's channel is checked as well, to show that the two settings are separate.
        for (int i = 0; i < 3; i++) w.Click(page + "/Music/Down");
        Assert.True(song.source!.isPlaying);
        Assert.Equal(song.volume * 0.7f, song.source.volume, 4);
        Assert.Equal(Effect().volume, Effect().source!.volume, 4);
        Assert.Equal(7, w.game.store.GetInt(PlayerSettings.MusicVolume));
        Assert.Equal("7", MenuWorld.Text(page + "/Music/Value"));

        w.Click(page + "/Effects/Up");                        // already at the top
        // Twelve clicks are two more than the ten steps there are, so without a lower limit the
        // stored value would be -2.
        for (int i = 0; i < 12; i++) w.Click(page + "/Effects/Down");
        Assert.Equal(0, w.game.store.GetInt(PlayerSettings.SfxVolume));
        Assert.Equal(0f, Effect().source!.volume);
        // The mute switch is its own setting, not a volume.
        Assert.False(Effect().source!.mute);
    }

    [Fact]
    public void AStoredVolumeIsAppliedWhenTheGameStarts()
    {
        // No page is opened here: the stored 3 must reach the music channel, as a factor of 0.3,
        // during the start alone.
        using var w = new MenuWorld(seed: s => s.SetInt(PlayerSettings.MusicVolume, 3)).Boot();
        Assert.Equal(Song().volume * 0.3f, Song().source!.volume, 4);
        Assert.Equal(Effect().volume, Effect().source!.volume, 4);
    }

    [Fact]
    public void DisplayPageHidesTheFrameCounter()
    {
        using var w = new MenuWorld().Boot();
        const string page = "MenuCanvas/DisplayPage";
        MenuWorld.Object(page).SetActive(true);
        w.Frames();
        Assert.True(MenuWorld.Get<Toggle>(page + "/FrameCounter").isOn);   // shown by default, as before
        w.Click(page + "/FrameCounter");
        Assert.Equal(0, w.game.store.GetInt(PlayerSettings.ShowFrameCounter));

        // The level is loaded in the same game, so the counter must follow the setting just
        // stored. Its object is still found in the scene; what is switched off is the label.
        w.game.Load("Fase1");
        w.Frames(3);
        var counter = SceneObject.FindAll<FPS>()[0];
        Assert.False(counter.GetComponent<Label>()!.enabled);
    }

    [Fact]
    public void AccessibilityChoicesAreStoredAndShownAgain()
    {
        using var w = new MenuWorld().Boot();
        const string page = "MenuCanvas/AccessibilityPage";
        MenuWorld.Object("MenuCanvas/SettingsPage").SetActive(true);
        w.Click("MenuCanvas/SettingsPage/Accessibility");
        Assert.True(MenuWorld.Get<Toggle>(page + "/ShakeFull").isOn);
        w.Click(page + "/ShakeHalf");
        w.Click(page + "/ReducedFlashes");
        w.Click(page + "/PauseOnFocus");
        // Half shake is stored as 1, between 0 for off and 2 for full.
        Assert.Equal((1, 1, 1), (w.game.store.GetInt(PlayerSettings.ScreenShake), w.game.store.GetInt(PlayerSettings.ReducedFlashes), w.game.store.GetInt(PlayerSettings.PauseOnFocusLoss)));
        Assert.False(MenuWorld.Get<Toggle>(page + "/ShakeFull").isOn);

        // The three shake toggles exclude one another, so choosing off must clear half, and the
        // page must still show that after it is closed and reopened.
        w.Click(page + "/ShakeOff");
        MenuWorld.Object(page).SetActive(false);
        MenuWorld.Object(page).SetActive(true);
        w.Frames();
        Assert.Equal((true, false, true), (MenuWorld.Get<Toggle>(page + "/ShakeOff").isOn, MenuWorld.Get<Toggle>(page + "/ShakeHalf").isOn, MenuWorld.Get<Toggle>(page + "/PauseOnFocus").isOn));
    }

    /// <summary>
    /// The setting scales the requested 4: 2 keeps it whole, 1 halves it to 2, and 0 leaves no
    /// shake. Null stands for a setting that was not stored, which acts like full.
    /// </summary>
    [Theory]
    [InlineData(null, 4f)]
    [InlineData(2, 4f)]
    [InlineData(1, 2f)]
    [InlineData(0, 0f)]
    public void ScreenShakeSettingScalesTheCameraShake(int? setting, float amplitude)
    {
        using var world = new GameWorld(seedSettings: s =>
        {
            s.SetInt("FirstPlay", 0);
            // For null the key is left unwritten, so that row tests the default and not a stored
            // value.
            if (setting is int v) s.SetInt(PlayerSettings.ScreenShake, v);
        });
        world.Load("Fase1");
        world.Frames(3);
        GameMaster.cinemaCamera!.Shake(4f, 0.1f);
        // The amplitude is read straight after the call, before another frame can change it.
        Assert.Equal(amplitude, GameMaster.cinemaCamera.cinemaCamera!.amplitudeGain);
    }

    /// <summary>
    /// The normal flash has an alpha of 100 / 255, about 0.392; reduced, it is a third of that,
    /// about 0.131.
    /// </summary>
    [Theory]
    [InlineData(false, 100 / 255f)]
    [InlineData(true, 100 / 255f / 3)]
    public void ReducedFlashesDimTheGrappleMissFlash(bool reduced, float alpha)
    {
        using var world = new GameWorld(seedSettings: s => { s.SetInt("FirstPlay", 0); s.SetInt(PlayerSettings.ReducedFlashes, reduced ? 1 : 0); });
        world.Load("Fase1");
        world.Frames(3);
        var flash = FieldOfView.instance!;
        flash.FlashView(GameMaster.player!.obj.position);
        Assert.Equal(alpha, flash.mat!.color.W, 4);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void LosingTheWindowFocusPausesOnlyWhenAsked(bool setting, bool paused)
    {
        // The focus check is a static delegate that the test swaps to play the window losing and
        // regaining focus, so the real one is kept for the finally block.
        var saved = PauseMenu.windowHasFocus;
        try
        {
            using var world = new GameWorld(seedSettings: s => { s.SetInt("FirstPlay", 0); s.SetInt(PlayerSettings.PauseOnFocusLoss, setting ? 1 : 0); });
            world.Load("Fase1");
            world.Frames(5);
            // Shows that the level runs unpaused at first, so a pause seen later comes from the
            // lost focus.
            Assert.False(GameMaster.isPaused);
            PauseMenu.windowHasFocus = () => false;
            world.Frames(2);
            Assert.Equal(paused, GameMaster.isPaused);
            Assert.Equal(paused, SceneObject.FindAll<PauseMenu>()[0].obj.Find("PausePanel")!.activeSelf);
            // Paused once: coming back does not resume by itself, and it does not pause again.
            PauseMenu.windowHasFocus = () => true;
            world.Frames(2);
            Assert.Equal(paused, GameMaster.isPaused);
        }
        finally
        {
            PauseMenu.windowHasFocus = saved;
            // The row that pauses ends while still paused, and this static flag would carry over
            // into the next test.
            GameMaster.isPaused = false;
        }
    }

    [Fact]
    public void TheVolumePageWorksWithKeysAlone()
    {
        using var w = new MenuWorld().Boot();
        const string page = "MenuCanvas/SoundPage";
        MenuWorld.Object("MenuCanvas/SettingsPage").SetActive(true);
        w.Click("MenuCanvas/SettingsPage/Volume");
        w.Frames(2);
        // Focus starts on Music/Up. Left moves it to Music/Down, where Submit lowers the music
        // from 10 to 9; Down then leads to the effects row for the second Submit.
        Assert.Same(MenuWorld.Get<Selectable>(page + "/Music/Up"), UiInput.focused);
        w.Press("Left");
        Assert.Same(MenuWorld.Get<Selectable>(page + "/Music/Down"), UiInput.focused);
        w.Press("Submit");
        w.Press("Down");
        w.Press("Submit");
        // The effects at 9 prove that the focus came down on that row's Down button, as Up would
        // have left them at 10.
        Assert.Equal((9, 9), (PlayerSettings.Volume(music: true), PlayerSettings.Volume(music: false)));
        // Cancel leads back one page, to the settings page, instead of closing the menu.
        w.Press("Cancel");
        Assert.False(MenuWorld.Shown(page));
        Assert.True(MenuWorld.Shown("MenuCanvas/SettingsPage"));
    }
}
