/*
 * Checks the story's smaller props one at a time: the credits roll, the continue screen, the dog,
 * the lamp button, the tips checkbox and the menu light. Each test opens its own StoryWorld,
 * places the prop, advances a known number of frames and compares positions, stored values,
 * sprites or sound counts with numbers worked out from 1/60 s frames. Some props are built on an
 * object that is switched off, so that switching it on is the moment under test. The dog's two
 * tests share the Dog helper, which needs a started world.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Animation;
using Gancho.Platform.Physics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;
using Xunit;

namespace Gancho.Tests.Story;

public sealed class PropTests
{
    [Fact]
    public void TheCreditsRollAFixedStepPerPhysicsTickStopExactlyOnTheirLineAndKeepTheSongThatPlays()
    {
        using var w = new StoryWorld();
        w.Start();
        // The song is already playing before the screen appears, so an unchanged play count later
        // proves that the screen did not start it over.
        AudioManager.Play("CreditsSong");
        w.Frames(5);
        int plays = StoryWorld.Plays("CreditsSong");
        var roll = new SceneObject("Roll");
        var credits = new SceneObject("Credits");
        credits.SetParent(roll);
        credits.SetActive(false);
        credits.localPosition = new Vector3(0, -10, 0);
        var screen = new SceneObject("BlackScreen");
        // Switched off while it is being set up; SetActive(true) then shows the credits and stops
        // the player within that call.
        screen.SetActive(false);
        screen.AddComponent(new BlackScreen { credits = credits, textSpeed = new Vector2(0, 0.75f), posicaoParaParar = 2 });
        screen.SetActive(true);
        Assert.Equal(plays, StoryWorld.Plays("CreditsSong"));
        Assert.True(credits.activeSelf);
        Assert.False(w.player.enabled);
        w.Frames(2);                               // its first physics tick comes after its first tick
        // Two frames but a single step: -10 + 0.75 = -9.25.
        Assert.Equal(-9.25f, credits.localPosition.Y, 4);
        w.Frames(15);                              // -10 + 16 × 0.75 = 2, the line
        Assert.Equal(2, credits.localPosition.Y, 4);
        // Ten more frames would add 7.5 if the roll did not stay on its line.
        w.Frames(10);
        Assert.Equal(new Vector3(0, 2, 0), credits.localPosition);

        credits.localPosition = new Vector3(3, 7, 0);    // above its line: straight onto it
        w.Frames(1);
        // X returns from 3 to 0 as well, so the snap restores the whole position and not just the
        // height.
        Assert.Equal(new Vector3(0, 2, 0), credits.localPosition);
        // Removing the screen is what ends the song.
        SceneObject.Destroy(screen);
        w.Frames(1);
        Assert.False(AudioManager.IsPlaying("CreditsSong"));
    }

    [Fact]
    public void ATapBeforeTheContinueDelayDoesNothingAndTheFirstAfterItLoadsTheMenu()
    {
        using var w = new StoryWorld();
        w.Start();
        var o = new SceneObject("Continua");
        o.SetActive(false);
        var c = o.AddComponent(new Continua { tempo = 2 });
        o.SetActive(true);
        Assert.False(w.player.obj.activeSelf);
        // 100 frames are about 1.67 s, short of the 2 s in tempo.
        w.Frames(100);
        w.Tap();
        // These frames give a load wrongly started by the early tap time to show.
        w.Frames(5);
        Assert.Equal("Fase1", SceneManager.activeScene.name);
        // Together with the frames before, this makes at least 135, or 2.25 s, which is past the
        // delay.
        w.Frames(30);
        Assert.True(c.passouTempoContinua);
        w.Tap();
        // The scene change is not expected in the frame of the tap, so the test allows it up to 30
        // frames.
        w.FramesUntil(() => SceneManager.activeScene.name == "Menu", 30);
    }

    /// <summary>
    /// Builds the dog from its template in a world that has already started. The frame that is run
    /// before returning matters: the material is read from the dog only after it.
    /// </summary>
    static (DogAnimator dog, Material mat) Dog(StoryWorld w, Vector2 at, TimelineManager? chain = null)
    {
        var o = SceneObject.Instantiate(Template.Load("templates/story/Dog.json"), new Vector3(at, 0));
        var dog = o.GetComponent<DogAnimator>()!;
        dog.timelineManager = chain;
        dog.defaultTeleportValue = 1;
        w.Frames(1);
        return (dog, dog.mat!);
    }

    [Fact]
    public void TheDogFlickersOnTheTeleporterThenDissolvesWithOneSoundAndGoesOnceASecondHasPassed()
    {
        using var w = new StoryWorld();
        w.Start();
        var (dog, mat) = Dog(w, new Vector2(-6, 0.5f));
        Assert.Equal(32, mat.GetFloat("_Pixels"));
        dog.onTeleporter = true;
        w.Frames(1);
        // The flicker value is checked as a range, not as a single number.
        Assert.InRange(mat.GetFloat(DogAnimator.TeleportValue), 0.5f, 0.8f);
        int sounds = StoryWorld.Plays("Teleport");
        dog.teleportando = true;
        // 60 frames make one second: the dog must still be active after frame 59 and gone after
        // frame 60.
        for (int frame = 1; frame <= 60; frame++)
        {
            w.Frames(1);
            Assert.Equal(frame < 60, dog.obj.activeSelf);
        }
        // teleportando stays true for the whole second, yet the sound plays once and not once per
        // frame.
        Assert.Equal(1, StoryWorld.Plays("Teleport") - sounds);
    }

    [Fact]
    public void TheCharacterTouchingTheDogStopsUnderItWithNoArrowHeldAndTheNextCutsceneStarts()
    {
        using var w = new StoryWorld();
        var director = new SceneObject("Director").AddComponent(new TimelinePlayer
        {
            asset = TimelineFile.Parse("timelines/A.json", """{ "duration": 1, "tracks": [] }"""),
        });
        var chain = director.obj.AddComponent(new TimelineManager { cutscene2 = TimelineFile.Parse("timelines/B.json", """{ "duration": 3, "tracks": [] }""") });
        w.Start();
        var (dog, _) = Dog(w, new Vector2(3, 0.5f), chain);
        w.player.horizontal = 1;
        // The dog's collider going off marks the touch; the checks that follow read the state in
        // that same frame.
        w.FramesUntil(() => !dog.col!.enabled, 120);
        Assert.False(w.player.enabled);
        // The character is put at the dog's own x of 3, not left where its walk first met the
        // collider.
        Assert.Equal(3, w.player.obj.position.X, 4);
        Assert.Equal(2, chain.currentCutscene);
        // The asset's name comes from the path "timelines/B.json", so this proves the director now
        // holds the second timeline.
        Assert.Equal("B", director.asset!.name);
        Assert.True(director.hasLivePlayback);
    }

    [Fact]
    public void TheLampShowsOnceTheCutsceneWasSeenAndReplaysTheDialogueFromItsFirstPart()
    {
        // "Fase1" marks the cutscene as seen, which is what makes the lamp appear at Start.
        using var w = new StoryWorld(seed: s => s.SetInt("Fase1", 1));
        // The mark at the end of "um/" closes the first conversation there, leaving "dois" for the
        // next trigger.
        var keys = w.Texts("um/", "dois");
        var m = w.Dialogue(new Dialogue { sentences = [keys[0]] }, new Dialogue { sentences = [keys[1]] });
        var lamp = new SceneObject("Lamp");
        lamp.SetActive(false);
        var button = new SceneObject("LampButton").AddComponent(new LampButton { lampButton = lamp });
        w.Start();
        Assert.True(lamp.activeSelf);
        Assert.Same(lamp, m.lampButton);
        m.TriggerDialogue();                       // left in the middle, after the first part
        w.FramesUntil(() => !m.mostrandoFrase);
        w.Tap();
        Assert.Equal(1, m.ultimoIndice);

        button.OnTouch();
        Assert.False(lamp.activeSelf);
        // Without a return to the first element the script would go on at index 1 and show "d".
        Assert.Equal("u", w.textOrb.text);
        w.FramesUntil(() => !m.mostrandoFrase);
        w.Tap();
        // The lamp is hidden while the dialogue runs and comes back when it ends.
        Assert.True(lamp.activeSelf);
        Assert.True(w.player.enabled);
    }

    [Fact]
    public void ALampWithoutADialogueManagerStaysAsTheSceneSetItAndOnlyLogs()
    {
        using var w = new StoryWorld(seed: s => s.SetInt("Fase1", 1));
        var lamp = new SceneObject("Lamp");
        lamp.SetActive(false);
        var button = new SceneObject("LampButton").AddComponent(new LampButton { lampButton = lamp });
        w.Start();
        // With no manager in the scene the touch must not throw, and the lamp stays off although
        // "Fase1" is set.
        button.OnTouch();
        Assert.False(lamp.activeSelf);
    }

    [Fact]
    public void TheRepeatTipsBoxStartsTickedAndTwoTouchesBringItBackWithASoundEach()
    {
        using var w = new StoryWorld();
        w.Start();
        // The sprites' pixels do not matter here; the test only asks which of the two objects the
        // image holds.
        var on = new Sprite("on", 1, 1, new byte[4], new Vector2(0.5f, 0.5f));
        var off = new Sprite("off", 1, 1, new byte[4], new Vector2(0.5f, 0.5f));
        var o = new SceneObject("Box");
        var image = o.AddComponent<Image>();
        var box = o.AddComponent(new RepeatTipsCheckbox { buttonOn = on, buttonOff = off });
        w.Frames(1);
        // The stored value is the reverse of the tick: ticked is 0, unticked is 1. The default of
        // -1 tells a 0 that was really written from a missing key.
        Assert.Equal((true, 0), (box.isChecked, w.game.store.GetInt("skipRepeatedTip", -1)));
        Assert.Same(on, image.sprite);
        int plays = StoryWorld.Plays("MenuSelect");
        box.OnTouch();
        Assert.Equal((false, 1), (box.isChecked, w.game.store.GetInt("skipRepeatedTip")));
        Assert.Same(off, image.sprite);
        box.OnTouch();
        Assert.Equal((true, 0), (box.isChecked, w.game.store.GetInt("skipRepeatedTip")));
        Assert.Equal(2, StoryWorld.Plays("MenuSelect") - plays);
        // The store is changed behind the box's back, so only CheckSettings reading it again can
        // untick the box.
        w.game.store.SetInt("skipRepeatedTip", 1);
        box.CheckSettings();
        Assert.False(box.isChecked);
    }

    [Fact]
    public void TheMenuLightGrowsForTwoTenthsOfASecondThenShrinksByTheSameSteps()
    {
        using var w = new StoryWorld();
        w.Start();
        var o = new SceneObject("Light");
        var light = o.AddComponent(new Light2D { innerRadius = 1 });
        o.AddComponent<LuzMenu>();
        // This frame leaves the radius at 1, so radii[0] is the first step, 1.04.
        w.Frames(1);                                   // first tick
        var radii = new List<float>();
        for (int i = 0; i < 25; i++)
        {
            w.Frames(1);
            radii.Add(light.innerRadius);
        }
        // 12 steps up (the 12th turns it round), then down again by the same 0.04.
        Assert.Equal(1 + 11 * 0.04f, radii[10], 4);
        Assert.Equal(radii[10] - 0.04f, radii[11], 4);
        // From the top of 1.44, twelve steps of 0.04 lead down to 0.96; the next frame is already
        // on its way up, back at 1. The whole swing is 0.48, hence the limit of 0.5 below.
        Assert.Equal(1 - 0.04f, radii[22], 3);
        Assert.Equal(1, radii[23], 3);
        Assert.True(radii.Max() - radii.Min() < 0.5f);
    }
}
