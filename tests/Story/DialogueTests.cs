/*
 * Drives a DialogueManager through whole conversations and checks typing speed, sounds, taps,
 * pausing and the effect on player and cutscene. A test stores its sentences with w.Texts, builds
 * the manager from the returned keys, starts the world and then triggers the dialogue directly, by
 * a sensor or by a DialogueTrigger. From there mostrandoFrase tells whether a sentence is still
 * being typed, and the tests wait on it before the tap that moves on. ultimoIndice keeps the place
 * in the script between conversations.
 */
using Gancho.Game;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Story;

public sealed class DialogueTests
{
    /// <summary>
    /// mc picks the speaker's box: true uses boxMC and textMC, false uses boxOrb and textOrb. The
    /// sentences are localisation keys, not the text itself.
    /// </summary>
    static Dialogue Line(bool mc, params string[] keys) => new() { mc = mc, sentences = keys };

    [Fact]
    public void ALetterIsTypedEvery33msTheBlipSoundsOnEveryOtherLetterAndTheSentenceEnds33msAfterItsLast()
    {
        using var w = new StoryWorld();
        var keys = w.Texts("abcdefghij");
        var m = w.Dialogue(Line(false, keys));
        w.Start();
        // Plays is a running count, so the test compares differences. The baseline is taken before
        // the trigger, since the first letter appears, and may sound, inside that call.
        int blips = StoryWorld.Plays("Som1");
        var shown = new List<(int letters, double at)>();
        double start = Time.time;
        m.TriggerDialogue();
        // The first letter is on screen as soon as TriggerDialogue returns, so it is recorded at
        // time 0 and the loop adds the other nine.
        shown.Add((w.textOrb.text.Length, 0));
        while (m.mostrandoFrase)
        {
            w.Frames(1);
            if (w.textOrb.text.Length != shown[^1].letters) shown.Add((w.textOrb.text.Length, Time.time - start));
        }
        double finished = Time.time - start;
        Assert.Equal("abcdefghij", w.textOrb.text);
        Assert.Equal(Enumerable.Range(1, 10), shown.Select(s => s.letters));
        // Frames of 1/60 s: each wait of 0.033 s ends on the second frame after it began.
        for (int i = 1; i < shown.Count; i++) Assert.Equal(2 / 60.0, shown[i].at - shown[i - 1].at, 4);
        // The last letter has its own wait too. Ten letters give ten waits of two frames, so the
        // sentence ends 20 frames, about 0.333 s, after it began.
        Assert.Equal(shown[^1].at + 2 / 60.0, finished, 4);
        // Letters 1, 3, 5, 7 and 9 sound, which makes five for ten letters.
        Assert.Equal(5, StoryWorld.Plays("Som1") - blips);
        Assert.True(w.canvas.activeSelf && w.boxOrb.activeSelf && !w.boxMC.activeSelf);
    }

    [Fact]
    public void ATapFinishesTheSentenceAtTheNextStepASecondShowsTheNextAndTheLastEndsTheConversation()
    {
        using var w = new StoryWorld();
        var keys = w.Texts("a long sentence to type", "next one", "the character speaks");
        var m = w.Dialogue(Line(false, keys[0], keys[1]), Line(true, keys[2]));
        var hint = new SceneObject("Next");
        m.continueHint = hint;
        w.Start();
        m.TriggerDialogue();
        // Three frames type only the first letters of a 23-character sentence, so the next tap
        // lands in the middle of it.
        w.Frames(3);
        Assert.False(w.player.enabled);
        Assert.False(hint.activeSelf);
        w.Tap();
        w.Frames(1);
        Assert.Equal("a long sentence to type", w.textOrb.text);
        Assert.False(m.mostrandoFrase);
        Assert.True(hint.activeSelf);              // the finished sentence waits for a tap
        // Once a sentence is finished, a tap acts at once: its result is checked without running
        // another frame, unlike the tap that cut the typing short.
        w.Tap();
        Assert.Equal("n", w.textOrb.text);
        w.FramesUntil(() => !m.mostrandoFrase);
        w.Tap();                                   // the next element: the character's box
        Assert.True(w.boxMC.activeSelf);
        Assert.False(w.boxOrb.activeSelf);
        Assert.Equal("t", w.textMC.text);
        w.FramesUntil(() => !m.mostrandoFrase);
        Assert.False(w.player.enabled);
        w.Tap();
        Assert.False(w.canvas.activeSelf);
        Assert.True(w.player.enabled);             // at once, in the frame of the tap
        Assert.Equal("OrbDespawn", w.orb.GetComponent<Gancho.Platform.Animation.Animator>()!.currentState);
    }

    [Fact]
    public void ATapWhilePausedOrWithThePanelHiddenDoesNothing()
    {
        using var w = new StoryWorld();
        var keys = w.Texts("abc", "def");
        var m = w.Dialogue(Line(false, keys));
        w.Start();
        // No conversation is open yet, so this tap must not move the place in the script.
        w.Tap();
        Assert.Equal(0, m.ultimoIndice);
        m.TriggerDialogue();
        w.FramesUntil(() => !m.mostrandoFrase);
        GameMaster.Pausar(true);
        // The finally block resumes the game even if the assertion fails, so a failure does not
        // leave it paused.
        try
        {
            w.Tap();
            Assert.Equal("abc", w.textOrb.text);
        }
        finally { GameMaster.Pausar(false); }
        w.Tap();                                   // the frame of resuming: the resume press is not a tap
        Assert.Equal("abc", w.textOrb.text);
        w.Tap();
        Assert.Equal("d", w.textOrb.text);
    }

    [Fact]
    public void TheStopMarkSplitsOneScriptIntoConversationsIsNeverShownAndDoesNotCountForTheBlip()
    {
        using var w = new StoryWorld();
        var keys = w.Texts("one", "a/b", "three");
        var m = w.Dialogue(Line(false, keys[0]), Line(true, keys[1]), Line(false, keys[2]));
        w.Start();
        var orbAnim = w.orb.GetComponent<Gancho.Platform.Animation.Animator>()!;

        m.TriggerDialogue();
        w.FramesUntil(() => !m.mostrandoFrase);
        // Taken after the first sentence is done, so only the sounds of "a/b" are counted below.
        int blips = StoryWorld.Plays("Som1");
        w.Tap();
        w.FramesUntil(() => !m.mostrandoFrase);
        Assert.Equal("ab", w.textMC.text);
        // If the mark counted as a letter, "b" would be the third and would sound as well, giving
        // 2.
        Assert.Equal(1, StoryWorld.Plays("Som1") - blips);   // "a" blips, "b" is the second shown letter
        // The mark was met, so the next tap closes the conversation instead of showing the third
        // sentence.
        Assert.True(m.parar);
        w.Tap();
        Assert.False(w.canvas.activeSelf);
        Assert.True(w.player.enabled);
        // The orb stays because the script still has an element left; it despawns only when the
        // last one is done.
        Assert.NotEqual("OrbDespawn", orbAnim.currentState);
        // Two elements are used up, so the next trigger resumes at index 2, the sentence "three".
        Assert.Equal(2, m.ultimoIndice);

        new SceneObject("Talk").AddComponent(new DialogueTrigger { manager = m });   // a cutscene switching a trigger on
        Assert.Equal("t", w.textOrb.text);
        Assert.False(w.player.enabled);
        w.FramesUntil(() => !m.mostrandoFrase);
        w.Tap();
        Assert.Equal("OrbDespawn", orbAnim.currentState);
        m.TriggerDialogue();                        // the script is used up: nothing starts
        Assert.False(w.canvas.activeSelf);
        Assert.True(w.player.enabled);
    }

    [Fact]
    public void AConversationFreezesThePlayingCutsceneAndTheSensorStartsItOnlyOnce()
    {
        using var w = new StoryWorld();
        var keys = w.Texts("x", "y");
        var m = w.Dialogue(Line(false, keys[0]), Line(false, keys[1]));
        // The sensor sits on the manager's own object, and the character reaches it by walking
        // right to x = 3.
        var sensor = m.obj.AddComponent(new Gancho.Platform.Physics.BoxCollider { size = new(1, 2), isTrigger = true });
        m.obj.position = new System.Numerics.Vector3(3, 0.5f, 0);
        w.Start();
        w.director.Play();
        w.player.horizontal = 1;
        w.FramesUntil(() => w.canvas.activeSelf, 120);
        Assert.False(sensor.enabled);
        // The cutscene is held by setting its speed to 0, not by stopping it, so it can go on from
        // the same time afterwards.
        Assert.Equal(0, w.director.speed);
        float frozenAt = w.director.time;
        w.Frames(30);
        Assert.Equal(frozenAt, w.director.time);
        Assert.Equal(0, w.player.rb!.velocity.X);
        w.FramesUntil(() => !m.mostrandoFrase);
        w.Tap();
        w.FramesUntil(() => !m.mostrandoFrase);
        // The freeze lasts through the change of sentence; only the tap that ends the conversation
        // sets the speed back to 1.
        Assert.Equal(0, w.director.speed);
        w.Tap();
        Assert.True(w.player.enabled);
        Assert.Equal(1, w.director.speed);
        Assert.False(w.canvas.activeSelf);    // "/" never came: the end of the script
    }

    [Fact]
    public void AWordBeingTypedStartsOnTheLineTheWholeSentenceWillPutIt()
    {
        using var w = new StoryWorld();
        var keys = w.Texts("aaaa bbbb cccc");
        var m = w.Dialogue(Line(false, keys));
        w.textOrb.wrap = true;
        w.textOrb.fontSize = 20;
        var font = Gancho.Platform.Rendering.PixelFont.current;
        // One pixel narrower than "aaaa bbbb", so the second word cannot share the first line.
        w.textOrb.size = new System.Numerics.Vector2(font.Width("aaaa bbbb", 20) - 1, 200);
        w.Start();
        m.TriggerDialogue();
        // Six characters are "aaaa", the line break that replaces the space, and "b". Wrapping
        // only the typed part would leave "aaaa b" on one line and make the word jump down later.
        w.FramesUntil(() => w.textOrb.text.Length == 6);
        Assert.Equal("aaaa\nb", w.textOrb.text);
        w.FramesUntil(() => !m.mostrandoFrase);
        Assert.Equal("aaaa\nbbbb\ncccc", w.textOrb.text);
    }
}
