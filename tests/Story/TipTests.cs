using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Story;

/// A tip as a level places it, from its template: the sensor starts the tip, the third death
/// brings the rest of it through the cutscene, and from then on the lamp replays it.
public sealed class TipTests
{
    [Fact]
    public void TheTipsSensorTalkThenTheThirdDeathsCutsceneTalkThenTheLampReplaysIt()
    {
        using var w = new StoryWorld();
        var tip = SceneObject.Instantiate(Template.Load("templates/story/TipEspinhos.json"), new Vector3(3, 0.5f, 0));
        var m = tip.GetComponentInChildren<DialogueManager>()!;
        var lamp = tip.Find("LampCanvas/Lamp")!;
        w.Start();
        Assert.False(lamp.activeSelf);

        void Finish()
        {
            for (int i = 0; i < 20 && m.dialogueCanvas!.activeSelf; i++)
            {
                w.FramesUntil(() => !m.mostrandoFrase);
                w.Tap();
            }
            Assert.False(m.dialogueCanvas!.activeSelf);
        }

        w.player.horizontal = 1;
        w.FramesUntil(() => m.dialogueCanvas!.activeSelf, 120);
        Assert.Equal(LocalisationSystem.GetLocalisedValue("key_tip_espinhos_0")[0].ToString(), m.dialogueTextOrb!.text);
        Finish();
        Assert.Equal(1, m.ultimoIndice);              // the first part ended at its "/"
        Assert.False(lamp.activeSelf);                 // the cutscene has not been seen yet

        for (int death = 1; death <= 3; death++)
        {
            GameMaster.PlayerDeath();
            w.FramesUntil(() => !w.player.enabled, 10);
            w.FramesUntil(() => w.player.enabled || m.dialogueCanvas!.activeSelf, 200);
        }
        w.FramesUntil(() => m.dialogueCanvas!.activeSelf, 60);
        Assert.True(m.mc);                             // the character's line that opens the second part
        Finish();
        Assert.Equal(3, m.ultimoIndice);
        Assert.True(lamp.activeSelf);
        Assert.True(w.player.enabled);

        SceneObject.FindFirst<LampButton>()!.OnTouch();
        Assert.False(lamp.activeSelf);
        Assert.True(m.dialogueOrb!.activeSelf);
        Finish();
        Assert.True(lamp.activeSelf);
    }

    /// Two tips in one level: the deaths after the character reached the second bring the second's
    /// cutscene, not the first's; each is remembered under its own key (the first under the
    /// scene's), and only the tip reached last shows its lamp.
    [Fact]
    public void InALevelWithTwoTipsTheDeathsBringTheCutsceneOfTheTipReachedLast()
    {
        using var w = new StoryWorld();
        var first = SceneObject.Instantiate(Template.Load("templates/story/TipEspinhos.json"), new Vector3(3, 0.5f, 0));
        var second = SceneObject.Instantiate(Template.Load("templates/story/TipLava.json"), new Vector3(8, 0.5f, 0));
        second.name = "TipLava";
        var (m1, m2) = (first.GetComponentInChildren<DialogueManager>()!, second.GetComponentInChildren<DialogueManager>()!);
        var (t1, t2) = (first.GetComponent<CutsceneTrigger>()!, second.GetComponent<CutsceneTrigger>()!);
        w.Start();
        Assert.Same(t1, GameMaster.cutsceneTrigger);

        void Read(DialogueManager m)
        {
            w.player.horizontal = 1;
            w.FramesUntil(() => m.dialogueCanvas!.activeSelf, 240);
            for (int i = 0; i < 20 && m.dialogueCanvas!.activeSelf; i++)
            {
                w.FramesUntil(() => !m.mostrandoFrase);
                w.Tap();
            }
            Assert.False(m.dialogueCanvas!.activeSelf);
        }
        Read(m1);
        // As a hazard kills: the body stops where it is.
        void Die()
        {
            w.player.DeathAnim();
            GameMaster.PlayerDeath();
            w.FramesUntil(() => !w.player.enabled, 10);
        }
        Die();                                         // a death before the second tip counts for the first
        w.FramesUntil(() => w.player.enabled, 200);
        Assert.Same(t1, GameMaster.cutsceneTrigger);
        Assert.Equal(1, t1.mortes);
        Read(m2);
        Assert.Same(t2, GameMaster.cutsceneTrigger);
        Assert.Equal(0, t2.mortes);

        for (int death = 1; death <= 3; death++)
        {
            Die();
            w.FramesUntil(() => w.player.enabled || m2.dialogueCanvas!.activeSelf, 200);
        }
        w.FramesUntil(() => m2.dialogueCanvas!.activeSelf, 60);
        Assert.False(m1.dialogueCanvas!.activeSelf);
        Assert.Equal(LocalisationSystem.GetLocalisedValue("key_tip_lava_2")[0].ToString(), m2.dialogueTextMC!.text[..1]);
        Assert.True(w.game.store.HasKey("Fase1/TipLava"));
        Assert.False(w.game.store.HasKey("Fase1"));
        Assert.Equal(1, t1.mortes);

        for (int i = 0; i < 20 && m2.dialogueCanvas!.activeSelf; i++)
        {
            w.FramesUntil(() => !m2.mostrandoFrase);
            w.Tap();
        }
        Assert.True(second.Find("LampCanvas/Lamp")!.activeSelf);
        Assert.False(first.Find("LampCanvas/Lamp")!.activeSelf);
    }

    [Fact]
    public void ALevelChangesATipsDeathCountOnTheTipsRoot()
    {
        using var w = new StoryWorld();
        var scene = """
        { "objects": [ { "name": "TipLava", "template": "templates/story/TipLava.json", "position": [3, 0.5, 0],
            "components": [ { "type": "CutsceneTrigger", "fields": { "numMortes": 5 } } ] } ] }
        """;
        var description = SceneDescription.Parse("scenes/Test.json", scene);
        var root = description.objects.Single();
        var built = SceneObject.Instantiate(new Template("scenes/Test.json", root), default);
        w.Start();
        Assert.Equal(5, built.GetComponent<CutsceneTrigger>()!.numMortes);
        Assert.Single(built.GetComponents<CutsceneTrigger>());
        Assert.Empty(w.game.runtime.loadProblems);
    }
}
