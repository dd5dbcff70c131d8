/*
 * Starts the game through the Boot scene and checks the sound table, the two mute switches,
 * playback by name, the music of each kind of scene and the audio option button. Tests act through
 * AudioManager's static calls, then read the sources and channels behind its instance. Saved
 * settings are passed to the GameWorld constructor, so they are in the store before Boot reads
 * them. The button tests look at the store and the picture, since a touch leaves the running
 * sources unmuted.
 */
using Gancho.Game;
using Gancho.Platform.Audio;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Game;

public sealed class AudioManagerTests
{
    /// <summary>
    /// Loads Boot and runs one frame, after which AudioManager.instance and its sources can be
    /// read; the tests of this class call it before they touch the manager.
    /// </summary>
    static void Boot(GameWorld world)
    {
        world.Load("Boot");
        world.Frames(1);
    }

    [Fact]
    public void TheTableHoldsEveryNameTheGamePlaysAndMarksEverySongAsMusic()
    {
        using var world = new GameWorld();
        Boot(world);
        var names = AudioManager.instance!.sounds.Select(s => s.name).ToArray();
        string[] required = { "Musica", "BossSong", "CreditsSong", "Fogueira", "MenuSelect", "MenuBack", "Pausar", "Despausar",
            "Pular", "Pousar", "Morte", "Teleport", "PrenderGancho", "CirculoVermelho", "OrbShot", "Urro2", "Urro3", "Urro4", "Som1" };
        // The check runs one way: a missing name fails, an extra sound in the table does not.
        Assert.Empty(required.Except(names));
        // The order counts, because the level music test below takes sources[0] to be Musica.
        Assert.Equal(new[] { "Musica", "BossSong" }, names[..2]);
        Assert.Equal(new[] { "Musica", "BossSong", "CreditsSong" }, AudioManager.instance.sounds.Where(s => s.music).Select(s => s.name));
        Assert.All(AudioManager.instance.sounds, s => Assert.True(s.clip!.length > 0, s.name));
    }

    [Fact]
    public void MutingActsByTheMusicMarkAndMutedSoundsStillPlay()
    {
        // FirstPlay is seeded because a first run wipes the store and would take the mute keys
        // with it. The 7 shows that a stored value other than 1 does not mute.
        using var world = new GameWorld(seedSettings: s => { s.SetInt("FirstPlay", 0); s.SetInt("mutedMusic", 1); s.SetInt("mutedSFX", 7); });
        Boot(world);
        var m = AudioManager.instance!;
        var songs = m.sounds.Where(s => s.music).Select(s => s.source!).ToArray();
        var effects = m.sounds.Where(s => !s.music).Select(s => s.source!).ToArray();
        Assert.Equal((true, false), (m.mutedMusic, m.mutedSFX));
        Assert.All(songs, s => Assert.True(s.mute));
        Assert.All(effects, s => Assert.False(s.mute));

        // Muting silences the source without stopping playback, so a muted song still counts as
        // playing.
        AudioManager.Play("Musica");
        Assert.True(AudioManager.IsPlaying("Musica"));

        // Each call flips its own group. Effects start audible, so two calls bring them back,
        // while the songs start muted and need only the one MuteMusic call.
        AudioManager.MuteSFX();
        Assert.All(effects, s => Assert.True(s.mute));
        Assert.All(songs, s => Assert.True(s.mute));
        AudioManager.MuteSFX();
        AudioManager.MuteMusic();
        Assert.All(m.sources, s => Assert.False(s.mute));
    }

    [Fact]
    public void PlayRestartsAPlayingSoundAndUnknownNamesDoNothing()
    {
        using var world = new GameWorld();
        Boot(world);
        AudioManager.Play("OrbShot");
        world.Frames(5);
        var channel = AudioManager.instance!.sounds.First(s => s.name == "OrbShot").source!.channel;
        Assert.True(channel.time > 0);
        // No frame runs between this call and the check, so the channel's time must read exactly 0
        // and not a little more.
        AudioManager.Play("OrbShot");
        Assert.Equal(0f, channel.time);
        Assert.True(channel.isPlaying);

        AudioManager.Play("Nope");
        AudioManager.Stop("Nope");
        Assert.False(AudioManager.IsPlaying("Nope"));
        // One channel per table entry: neither the repeated play nor the unknown name has added
        // another.
        Assert.Equal(AudioManager.instance.sounds.Length, AudioDevice.current.channels.Count);
    }

    [Fact]
    public void TheLevelMusicRuleFollowsTheSceneName()
    {
        using var world = new GameWorld();
        Boot(world);
        world.FramesUntil(() => SceneManager.activeScene.name == "Menu" && !GameMaster.instance!.canvasLoader!.activeSelf);
        Assert.False(AudioManager.IsPlaying("Musica"));
        // CarregarFase takes a scene index less sceneNumberOffset, so the offset is subtracted
        // here; further down, 1 - offset leads to the Menu in the same way.
        GameMaster.CarregarFase(StageSelect.SceneIndexFromName("Fase1") - GameMaster.instance!.sceneNumberOffset);
        world.FramesUntil(() => SceneManager.activeScene.name == "Fase1" && !GameMaster.instance!.canvasLoader!.activeSelf);
        Assert.True(AudioManager.IsPlaying("Musica"));
        var channel = AudioManager.instance!.sources[0].channel;
        world.Frames(30);
        float before = channel.time;
        GameMaster.CarregarFase(StageSelect.SceneIndexFromName("Fase1") - GameMaster.instance!.sceneNumberOffset);
        // Fase1 is already the active scene, so its name could not tell when the reload ends; the
        // closing panel does.
        world.FramesUntil(() => !GameMaster.instance!.canvasLoader!.activeSelf);
        Assert.True(channel.time > before, "a running track is never restarted between levels");

        GameMaster.CarregarFase(1 - GameMaster.instance!.sceneNumberOffset);
        world.FramesUntil(() => SceneManager.activeScene.name == "Menu" && !GameMaster.instance!.canvasLoader!.activeSelf);
        Assert.False(AudioManager.IsPlaying("Musica"));
    }
}

public sealed class AudioButtonTests
{
    [Theory]
    [InlineData(true, "mutedMusic")]
    [InlineData(false, "mutedSFX")]
    public void TouchStoresOneThenZeroAndSwapsThePicture(bool music, string key)
    {
        using var world = new GameWorld();
        world.Load("Boot");
        world.Frames(1);
        // Two separate sprites, so that comparing image.sprite tells which picture is shown.
        var on = new Gancho.Platform.Rendering.Sprite("on", 1, 1, new byte[4], default);
        var off = new Gancho.Platform.Rendering.Sprite("off", 1, 1, new byte[4], default);
        var o = new SceneObject("AudioButton");
        var image = o.AddComponent<Gancho.Platform.UI.Image>();
        var button = o.AddComponent(new AudioButton { buttonOn = on, buttonOff = off, isMusicnotSFX = music }) as AudioButton;
        world.Frames(1);
        Assert.Equal((true, on), (button!.isOn, image.sprite));

        button.OnTouch();
        // Off is stored as 1 and on as 0, because the key records muting and isOn records the
        // opposite.
        Assert.Equal((false, off, 1), (button.isOn, image.sprite, world.store.GetInt(key)));
        Assert.True(AudioManager.IsPlaying("MenuSelect"));
        Assert.All(AudioManager.instance!.sources, s => Assert.False(s.mute));   // until the next launch
        button.OnTouch();
        Assert.Equal((true, on, 0), (button.isOn, image.sprite, world.store.GetInt(key)));
    }

    /// <summary>
    /// Only a stored 1 switches the button off; 2 reads as on, just like 0.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    public void AStoredValueOtherThanOneIsAudible(int stored, bool isOn)
    {
        using var world = new GameWorld(seedSettings: s => { s.SetInt("FirstPlay", 0); s.SetInt("mutedSFX", stored); });
        world.Load("Boot");
        var button = new SceneObject("b").AddComponent(new AudioButton()) as AudioButton;
        world.Frames(1);
        Assert.Equal(isOn, button!.isOn);
    }
}
