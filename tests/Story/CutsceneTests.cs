/*
 * Plays story cutscenes inside a StoryWorld, advancing it frame by frame and reading what the
 * director, the player and the saved "Fase1" key show. The first two tests start a CutsceneTrigger
 * by its two routes, a count of deaths and a box sensor. The third sends three timelines through a
 * TimelineManager on a single director. The objects are put into the world before w.Start(), and
 * the tests look at what the components found and started only after it.
 */
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Animation;
using Gancho.Platform.Physics;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Story;

public sealed class CutsceneTests
{
    /// <summary>
    /// The object's name also forms the timeline's path, while the content is parsed from the
    /// argument. playOnAwake is set in the initializer, so it already holds its value when the
    /// component is added.
    /// </summary>
    static TimelinePlayer Director(string name = "Director", string json = """{ "duration": 5, "tracks": [] }""", bool playOnAwake = false) =>
        new SceneObject(name).AddComponent(new TimelinePlayer { asset = TimelineFile.Parse($"timelines/{name}.json", json), playOnAwake = playOnAwake });

    /// <summary>
    /// The position decides which route a test uses: far away at x = 40 only deaths count, while at
    /// x = 3 the character walks into the sensor.
    /// </summary>
    static (CutsceneTrigger trigger, TimelinePlayer director) Trigger(int numMortes, Vector2 at)
    {
        var director = Director();
        var o = new SceneObject("CutsceneTrigger") { tag = "Untagged" };
        o.position = new Vector3(at, 0);
        o.AddComponent(new BoxCollider { size = new Vector2(1, 3), isTrigger = true });
        var trigger = o.AddComponent(new CutsceneTrigger { numMortes = numMortes, dad = director.obj });
        return (trigger, director);
    }

    /// <summary>
    /// Waits for the player to go disabled before waiting for it to be enabled; the second wait
    /// alone would pass at once, before the death had taken effect. It needs a player that comes
    /// back enabled, so it does not fit a death that starts a cutscene.
    /// </summary>
    static void Die(StoryWorld w)
    {
        GameMaster.PlayerDeath();
        w.FramesUntil(() => !w.player.enabled, 10);
        w.FramesUntil(() => w.player.enabled, 200);
        w.Frames(2);
    }

    [Fact]
    public void TheThirdDeathStartsTheCutsceneAtItsRespawnOnceAndWipingTheSaveStartsItAgain()
    {
        using var w = new StoryWorld();
        var (trigger, director) = Trigger(3, new Vector2(40, 0));
        w.Start();
        Assert.Same(trigger, GameMaster.cutsceneTrigger);
        Die(w);
        Die(w);
        Assert.False(director.hasLivePlayback);
        Assert.Equal(2, trigger.mortes);

        // The third death is not sent through Die, because the cutscene keeps the player disabled
        // and Die's second wait would not be met.
        GameMaster.PlayerDeath();
        w.FramesUntil(() => director.hasLivePlayback, 200);
        Assert.False(w.player.enabled);              // stopped at the very respawn
        Assert.Equal(0, w.player.rb!.velocity.X);
        Assert.Equal(1, w.game.store.GetInt("Fase1"));
        // The test ends the cutscene by hand. Without enabling the player again, Die's first wait
        // would pass before the new death had shown any effect.
        director.Stop();
        w.player.enabled = true;

        Die(w);
        Assert.False(director.hasLivePlayback);
        Assert.Equal(4, trigger.mortes);

        // A wiped save: the next check starts it again, whatever the visit has seen.
        trigger.jaMostrou = false;
        // This removes "Fase1". The count already stands at 4, so the coming death also shows that
        // a start does not depend on the count being exactly 3.
        w.game.store.DeleteAll();
        GameMaster.PlayerDeath();
        w.FramesUntil(() => director.hasLivePlayback, 200);
    }

    [Fact]
    public void TheSensorStartsTheCutsceneOnFirstEntryAndAfterThatOnlySwitchesItselfOff()
    {
        foreach (bool seen in new[] { false, true })
        {
            using var w = new StoryWorld(seed: s => { if (seen) s.SetInt("Fase1", 1); });
            var (trigger, director) = Trigger(3, new Vector2(3, 0.5f));
            w.Start();
            w.player.horizontal = 1;
            // The sensor switches itself off whether or not the cutscene was seen, so this marks
            // the entry in both rounds of the loop.
            w.FramesUntil(() => !trigger.col!.enabled, 120);
            // Unseen: playback is live and the player is stopped. Seen: no playback, and the
            // player keeps control.
            Assert.Equal(!seen, director.hasLivePlayback);
            Assert.Equal(seen, w.player.enabled);
            Assert.True(w.game.store.HasKey("Fase1"));
        }
    }

    /// <summary>
    /// The animation track names no target, which is why the test expects the player's own Animator
    /// as the second binding.
    /// </summary>
    const string First = """
    { "duration": 1, "tracks": [
      { "kind": "activation", "target": "Prop", "clips": [ { "start": 0, "end": 1 } ] },
      { "kind": "animation", "clips": [ { "start": 0, "end": 1, "state": "Land" } ] } ] }
    """;
    // The same tracks in the same order; the second's path is never used, the chain binds by track.
    const string Second = """
    { "duration": 1, "tracks": [
      { "kind": "activation", "target": "Other", "clips": [ { "start": 0.5, "end": 1 } ] },
      { "kind": "animation", "clips": [ { "start": 0, "end": 1, "state": "Teleport" } ] } ] }
    """;
    const string Third = """
    { "duration": 1, "tracks": [
      { "kind": "activation", "target": "Prop", "clips": [ { "start": 0, "end": 1 } ] },
      { "kind": "animation", "clips": [ { "start": 0, "end": 1, "state": "Idle" } ] },
      { "kind": "activation", "target": "Other", "clips": [ { "start": 0, "end": 1 } ] } ] }
    """;

    [Fact]
    public void TheChainAnimatesTheCharacterInEmptyTracksAndReusesTheFirstBindingsTrackByTrack()
    {
        using var w = new StoryWorld();
        var prop = new SceneObject("Prop");
        var other = new SceneObject("Other");
        var director = Director("Chain1", First, playOnAwake: true);
        var chain = director.obj.AddComponent(new TimelineManager
        {
            cutscene2 = TimelineFile.Parse("timelines/Chain2.json", Second),
            cutscene3 = TimelineFile.Parse("timelines/Chain3.json", Third),
        });
        w.Start();
        var anim = w.player.obj.GetComponentInChildren<Animator>()!;
        Assert.Equal(1, chain.currentCutscene);
        // Bindings are held in track order: index 0 for the activation track, index 1 for the
        // animation track.
        Assert.Equal([prop, anim], chain.playableBindings);
        Assert.True(director.hasLivePlayback);
        Assert.Equal("Land", anim.currentState);

        chain.PlayNextCutscene();
        Assert.Same(prop, director.GetBinding(0));
        Assert.Same(anim, director.GetBinding(1));
        Assert.Equal("Teleport", anim.currentState);
        Assert.False(prop.activeSelf);               // the second's clip starts later, on the first's object
        // 31 frames of 1/60 s are about 0.517 s, just past the clip's start at 0.5.
        w.Frames(31);
        Assert.True(prop.activeSelf);

        chain.PlayNextCutscene();                    // three tracks for two bindings: not started
        Assert.Equal(3, chain.currentCutscene);
        Assert.False(director.hasLivePlayback);
        chain.PlayNextCutscene();                    // past the third: nothing
        Assert.Null(director.asset);
        Assert.False(director.hasLivePlayback);
    }
}
