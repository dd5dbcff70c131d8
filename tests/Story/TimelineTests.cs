/*
 * Plays small JSON timelines through a TimelinePlayer in a runtime rooted at a temporary folder,
 * and checks both what the tracks do to scene objects and how mistakes are reported. Stage builds
 * an actor, its child flag and a director, Parse turns the JSON into a timeline, and Frames then
 * moves the clock in sixtieths of a second. Mistakes surface in three ways: parsing throws,
 * playing adds to the runtime's load problems, and a template naming a broken timeline records one
 * problem and leaves its field null. The controller file must be on disk before anything loads it,
 * so the constructor writes it first.
 */
using System.Numerics;
using Gancho.Platform.Animation;
using Gancho.Platform.Scenes;
using Gancho.Tests.Storage;
using Xunit;

namespace Gancho.Tests.Story;

/// <summary>
/// xUnit builds a new instance for each test and each theory row, so every case gets its own
/// folder, runtime and scene.
/// </summary>
public sealed class TimelineTests : IDisposable
{
    /// <summary>
    /// A binary fraction of a second, so sums of frames are only near the decimal times; most time
    /// and position checks therefore round to three or four places.
    /// </summary>
    const float Frame = 1 / 60f;

    /// <summary>
    /// The target of field and signal tracks, which find it by its type name and its members by
    /// theirs. Renaming any of them means changing the JSON and the expected messages too.
    /// </summary>
    public sealed class TimelineProp : Behaviour
    {
        public bool lit;
        public int count;
        public float level;
        /// <summary>
        /// A string on purpose: field tracks set only bool, int and float, and one of the broken
        /// files asks for this one to be refused.
        /// </summary>
        public string label = "";
        public readonly List<string> calls = new();
        /// <summary>
        /// Stamps the game clock, not the timeline's own time; the two part once a timeline is
        /// frozen. The invariant format keeps the decimal point whatever the machine's culture.
        /// </summary>
        public void Ring() => calls.Add(FormattableString.Invariant($"Ring@{Time.time:0.00}"));
        public void Say(string what) => calls.Add($"Say {what}");
    }

    /// <summary>
    /// Has only Idle and Wave, so the tests that ask for Dance or Run get an unknown state.
    /// </summary>
    const string Controller = """
    { "states": { "Idle": { "frames": ["i0"] }, "Wave": { "frames": ["w0", "w1"], "fps": 4 } } }
    """;

    readonly TempDir dir = new();
    readonly Runtime runtime;

    /// <summary>
    /// The folder and controller come before the runtime that is started on them, and a scene must
    /// exist before tests create objects.
    /// </summary>
    public TimelineTests()
    {
        Directory.CreateDirectory(Path.Combine(dir.Path, "animations"));
        File.WriteAllText(Path.Combine(dir.Path, "animations", "Actor.json"), Controller);
        runtime = Gancho.Platform.Hosting.Run.Start(dir.Path);
        runtime.CreateScene("T");
    }

    /// <summary>
    /// The time scale and the sound hook are static and would leak into later tests, so they are
    /// reset even when the shutdown throws; the folder goes last, once the runtime is done with it.
    /// </summary>
    public void Dispose()
    {
        try { runtime.Shutdown(); }
        finally
        {
            Time.timeScale = 1;
            TimelinePlayer.playSound = null;
            dir.Dispose();
        }
    }

    /// <summary>
    /// The path is only the name that messages carry; the text comes from the argument and no such
    /// file is written.
    /// </summary>
    static Timeline Parse(string json) => TimelineFile.Parse("timelines/T.json", json);

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) runtime.RunFrame(Frame);
    }

    (TimelinePlayer player, TimelineProp prop, SceneObject actor) Stage(string json, TimelineEnd end = TimelineEnd.Hold)
    {
        // The object names are part of the test data: tracks look up "Actor" and "Actor/Flag", and
        // a play problem names "Director". The caller still has to bind tracks and call Play.
        var actor = new SceneObject("Actor");
        var prop = actor.AddComponent<TimelineProp>();
        actor.AddComponent(new Animator { controller = Assets.Load<AnimatorController>("animations/Actor.json") });
        var flag = new SceneObject("Flag");
        flag.SetParent(actor);
        var director = new SceneObject("Director");
        var player = director.AddComponent(new TimelinePlayer { asset = Parse(json), end = end });
        return (player, prop, actor);
    }

    /// <summary>
    /// Tests refer to tracks by position from zero, so the animation track is 5. It has a
    /// controller but no target, which leaves its binding to be set from code.
    /// </summary>
    const string Scene = """
    { "duration": 2,
      "tracks": [
        { "kind": "activation", "target": "Actor/Flag", "clips": [ { "start": 0.5, "end": 1 } ] },
        { "kind": "field", "target": "Actor", "component": "TimelineProp",
          "keys": [ { "time": 0, "field": "lit", "value": true }, { "time": 1, "field": "count", "value": 3 },
                    { "time": 1.5, "field": "level", "value": 0.25 } ] },
        { "kind": "move", "target": "Actor",
          "keys": [ { "time": 0, "position": [0, 0] }, { "time": 1, "position": [6, 0] }, { "time": 2, "position": [6, 4], "ease": "smooth" } ] },
        { "kind": "signal", "target": "Actor", "keys": [ { "time": 0.5, "call": "Ring" }, { "time": 1, "call": "Say", "string": "oi" } ] },
        { "kind": "sound", "keys": [ { "time": 0.25, "sound": "Som1" } ] },
        { "kind": "animation", "controller": "animations/Actor.json", "clips": [ { "start": 1, "end": 2, "state": "Wave" } ] }
      ] }
    """;

    [Fact]
    public void EachTrackKindDrivesItsObjectAtItsTimesOnScaledTime()
    {
        var (player, prop, actor) = Stage(Scene);
        var sounds = new List<string>();
        TimelinePlayer.playSound = sounds.Add;
        var flag = actor.Find("Flag")!;
        var anim = actor.GetComponent<Animator>()!;
        // Without a target the track starts unbound, and it must be bound before Play for Wave to
        // reach this animator.
        Assert.Null(player.GetBinding(5));
        player.SetBinding(5, anim);
        player.Play();
        // Keys at 0 act at Play.
        Assert.True(prop.lit);
        Assert.False(flag.activeSelf);
        Assert.True(player.hasLivePlayback);

        // A quarter of the way through the linear move from 0 to 6 gives x = 1.5.
        Frames(15);                                 // 0.25 s
        Assert.Equal(["Som1"], sounds);
        Assert.Equal(1.5f, actor.position.X, 3);
        Frames(15);                                 // 0.5 s: the clip and the call start
        Assert.True(flag.activeSelf);
        Assert.Equal(["Ring@0.50"], prop.calls);
        Time.timeScale = 0;                         // paused time stops the cutscene
        Frames(30);
        Assert.Equal(0.5f, player.time, 3);
        Time.timeScale = 1;
        // A clip's end is exclusive: the flag, lit from 0.5, is already off at 1.
        Frames(30);                                 // 1 s
        Assert.False(flag.activeSelf);
        Assert.Equal(3, prop.count);
        Assert.Equal(["Ring@0.50", "Say oi"], prop.calls);
        Assert.Equal("Wave", anim.currentState);
        Assert.Equal(new Vector3(6, 0, 0), actor.position);
        // Smooth easing is 3t² − 2t³; at t = 0.25 that is 0.1875 − 0.03125 = 0.15625, so y is
        // 0.625.
        Frames(15);                                 // 1.25 s: smooth from (6,0) to (6,4): a quarter in is 0.156 of the way
        Assert.Equal(4 * 0.15625f, actor.position.Y, 3);
        Frames(45);                                 // the end: held, still live
        Assert.Equal(0.25f, prop.level);
        Assert.Equal(new Vector3(6, 4, 0), actor.position);
        Assert.Equal(2f, player.time);
        Assert.True(player.hasLivePlayback);
        // Frames past the end must not fire the sound or the calls a second time.
        Frames(10);
        Assert.Equal(["Som1"], sounds);
        Assert.Equal(2, prop.calls.Count);
    }

    [Fact]
    public void SpeedZeroFreezesTheCutsceneWhereItIsAndOneResumesIt()
    {
        var (player, prop, _) = Stage(Scene);
        player.Play();
        // 20 frames leave the timeline at 0.333 s, short of the Ring key at 0.5.
        Frames(20);
        player.speed = 0;
        Frames(60);
        Assert.Equal(20 * Frame, player.time, 4);
        Assert.Empty(prop.calls);
        Assert.True(player.hasLivePlayback);
        player.speed = 1;
        // Ten more frames bring the timeline to 30 frames, 0.5 s, while the game has run 20 + 60 +
        // 10 = 90, hence the stamp of 1.50.
        Frames(10);
        Assert.Equal(["Ring@1.50"], prop.calls);
    }

    [Fact]
    public void AStoppingTimelineEndsItsPlaybackAtTheEndAndAnObjectMovedOutsideAClipStaysWhereTheGameLeftIt()
    {
        var (player, _, actor) = Stage(Scene, TimelineEnd.Stop);
        int stopped = 0;
        player.stopped += _ => stopped++;
        player.Play();
        // 130 frames are about 2.17 s, past the 2 s duration, so the stop has happened and must
        // have been raised just once.
        Frames(130);
        Assert.False(player.hasLivePlayback);
        Assert.Equal(1, stopped);
        // With playback over, the move track no longer writes the position, so the value set here
        // survives.
        actor.position = new Vector3(-3, 0, 0);
        Frames(5);
        Assert.Equal(-3, actor.position.X);
    }

    [Fact]
    public void PlayingOnAwakeWaitsForTheAnimationPhaseSoFirstTicksCanBindTheEmptyTrack()
    {
        var actor = new SceneObject("Actor");
        actor.AddComponent(new Animator { controller = Assets.Load<AnimatorController>("animations/Actor.json") });
        var director = new SceneObject("Director");
        var binder = new Binder();
        director.AddComponent(binder);
        director.AddComponent(new TimelinePlayer { asset = Parse("""{ "duration": 1, "tracks": [ { "kind": "animation", "clips": [ { "start": 0, "end": 1, "state": "Wave" } ] } ] }"""), playOnAwake = true });
        // Set after the component is added but before the first frame, which is when FirstTick
        // reads it.
        binder.actor = actor;
        Frames(1);
        Assert.Equal("Wave", actor.GetComponent<Animator>()!.currentState);
    }

    sealed class Binder : Behaviour
    {
        public SceneObject? actor;
        /// <summary>
        /// Binds the scene object itself, where another test binds its Animator; the track accepts
        /// either.
        /// </summary>
        protected override void FirstTick() => GetComponent<TimelinePlayer>()!.SetBinding(0, actor);
    }

    [Fact]
    public void NamesThatDoNotResolveAgainstTheSceneAreLoadProblemsNamingFileTrackAndField()
    {
        // These names parse cleanly, since only a scene can show them wrong. The brackets in a
        // problem hold the track's name, or its target when it has none.
        var (player, _, _) = Stage("""
        { "duration": 1, "tracks": [
            { "kind": "activation", "target": "Nowhere/Flag", "clips": [ { "start": 0, "end": 1 } ] },
            { "kind": "signal", "name": "Bell", "target": "Actor", "keys": [ { "time": 0, "call": "Rign" } ] },
            { "kind": "animation", "target": "Actor", "clips": [ { "start": 0, "end": 1, "state": "Dance" } ] } ] }
        """);
        player.Play();
        Assert.Contains("timelines/T.json: tracks[0] (Nowhere/Flag): target: no object at \"Nowhere/Flag\" (played by Director)", runtime.loadProblems);
        Assert.Contains(runtime.loadProblems, p => p.StartsWith("timelines/T.json: tracks[1] (Bell): keys[0].call: no behaviour on \"Actor\" has a public operation Rign()"));
        Assert.Contains(runtime.loadProblems, p => p.StartsWith("timelines/T.json: tracks[2] (Actor): state: animations/Actor.json has no state \"Dance\""));
        // Runs past the 1 s duration to show that unresolved tracks do not make playback throw.
        Frames(90);
    }

    /// <summary>
    /// Each row is a file and a piece of the message it must give. Target "A" exists nowhere, which
    /// is no matter because parsing does not look at the scene.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { """{ "duration": 1, "tracks": [ { "kind": "tween", "target": "A" } ] }""", "timelines/T.json: tracks[0]: kind: unknown track kind \"tween\"" },
        { """{ "duration": 1, "tracks": [ { "kind": "field", "target": "A", "component": "TimelineProp", "keys": [ { "time": 0, "field": "glow", "value": true } ] } ] }""",
          "timelines/T.json: tracks[0]: keys[0]: field: TimelineProp has no public field \"glow\"" },
        { """{ "duration": 1, "tracks": [ { "kind": "field", "target": "A", "component": "TimelineProp", "keys": [ { "time": 0, "field": "count", "value": 1.5 } ] } ] }""",
          "timelines/T.json: tracks[0]: keys[0]: value: expected a int32 for TimelineProp.count" },
        { """{ "duration": 1, "tracks": [ { "kind": "field", "target": "A", "component": "TimelineProp", "keys": [ { "time": 0, "field": "label", "value": "x" } ] } ] }""",
          "timelines/T.json: tracks[0]: keys[0]: field: TimelineProp.label is a String; field tracks set bool, int and float fields" },
        { """{ "duration": 1, "tracks": [ { "kind": "field", "target": "A", "component": "TimelinePropp", "keys": [] } ] }""", "timelines/T.json: tracks[0]: component: " },
        { """{ "duration": 1, "tracks": [ { "kind": "animation", "name": "Hero", "controller": "animations/Actor.json", "clips": [ { "start": 0, "end": 1, "state": "Run" } ] } ] }""",
          "timelines/T.json: tracks[0] (Hero): clips[0]: state: animations/Actor.json has no state \"Run\"" },
        { """{ "duration": 1, "tracks": [ { "kind": "activation", "target": "A", "clips": [ { "start": 1, "end": 0.5 } ] } ] }""", "timelines/T.json: tracks[0]: clips[0]: end: expected a time after start" },
        { """{ "duration": 1, "tracks": [ { "kind": "move", "target": "A", "keys": [ { "time": 0, "position": [1] } ] } ] }""", "timelines/T.json: tracks[0]: keys[0]: position: expected [x, y] or [x, y, z]" },
        { """{ "tracks": [] }""", "timelines/T.json: duration: missing" },
        { """{ "duration": 1, "tracks": [], "loop": true }""", "timelines/T.json: loop: unknown entry" },
        { """{ "duration": 1, "duration": 2, "tracks": [] }""", "\"duration\" is written twice" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenTimelineFileNamesTheFileTheTrackAndTheField(string json, string problem)
    {
        var e = Assert.Throws<InvalidDataException>(() => Parse(json));
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void AnObjectThatNamesABrokenTimelineIsAProblemOfItsFileObjectAndFieldWithTheTimelinesOwn()
    {
        Directory.CreateDirectory(Path.Combine(dir.Path, "timelines"));
        Directory.CreateDirectory(Path.Combine(dir.Path, "templates"));
        File.WriteAllText(Path.Combine(dir.Path, "timelines", "Bad.json"), """{ "duration": 1, "tracks": [ { "kind": "wobble" } ] }""");
        File.WriteAllText(Path.Combine(dir.Path, "templates", "Stage.json"),
            """{ "name": "Stage", "components": [ { "type": "TimelinePlayer", "fields": { "asset": "timelines/Bad.json" } } ] }""");
        // Instantiating does not throw: the stage is still built, with its player present but
        // without an asset.
        var stage = SceneObject.Instantiate(Template.Load("templates/Stage.json"), default);
        var problem = Assert.Single(runtime.loadProblems);
        // The problem starts with the template, object and field, and carries the timeline's own
        // message inside it.
        Assert.StartsWith("templates/Stage.json: Stage: TimelinePlayer.asset: ", problem);
        Assert.Contains("timelines/Bad.json: tracks[0]: kind: unknown track kind \"wobble\"", problem);
        Assert.Null(stage.GetComponent<TimelinePlayer>()!.asset);
    }
}
