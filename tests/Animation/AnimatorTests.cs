/*
 * Checks the sprite animator by running a real runtime frame by frame and comparing the state, the
 * frame and the events it reaches. Make builds an object holding a Recorder and an Animator from
 * JSON text, Frames advances the runtime, and the Recorder's list shows which events fired and in
 * what order. Most expectations are frame arithmetic: the first frame after a state is entered
 * shows its frame 0 without advancing the clip, so n frames move it by n - 1 steps. Time.timeScale
 * and the sprite resolver are static, so Dispose puts them back after each test.
 */
using Gancho.Platform.Hosting;
using Gancho.Platform.Animation;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using Gancho.Tests.Storage;
using Xunit;

namespace Gancho.Tests.Animation;

/// <summary>
/// xUnit makes a new instance for each test and for each row of a theory, so every run gets its own
/// folder and runtime.
/// </summary>
[Collection("platform: AnimatorTests")]
public sealed class AnimatorTests : IDisposable
{
    const float Frame = 1 / 60f;

    // Three frames at 10 fps: a pass is 0.3 s. Events record "Name@frame".
    const string Controller = """
    {
      "parameters": { "isWalking": "bool", "Death": "bool", "Hit": "trigger" },
      "states": {
        "Idle": { "frames": ["idle0", "idle1", "idle2"], "fps": 10 },
        "Walk": { "frames": ["walk0", "walk1"], "fps": 10 },
        "Death": { "frames": ["death0", "death1", "death2"], "fps": 10, "loop": false },
        "Hurt": { "frames": ["hurt0", "hurt1", "hurt2"], "fps": 10, "loop": false },
        "Once": { "frames": ["once0", "once1", "once2"], "fps": 10, "loop": false },
        "Shot": { "frames": ["shot0", "shot1", "shot2"], "fps": 10, "loop": false,
                  "events": [ { "frame": 1, "call": "Shoot" }, { "frame": 3, "call": "Destruir" } ] }
      },
      "transitions": [
        { "from": "*", "to": "Death", "when": [ { "param": "Death", "is": true } ] },
        { "from": "*", "to": "Hurt", "when": [ { "param": "Hit" } ] },
        { "from": "Idle", "to": "Walk", "when": [ { "param": "isWalking", "is": true } ] },
        { "from": "Walk", "to": "Idle", "when": [ { "param": "isWalking", "is": false } ] },
        { "from": "Death", "to": "Idle", "when": [ { "param": "Death", "is": false } ] },
        { "from": "Hurt", "to": "Idle", "exitTime": 1 }
      ]
    }
    """;

    /// <summary>
    /// The target of the animation events, which find these methods by name. Each one leaves a text
    /// in calls, so one comparison checks the method, its argument and the order.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Set by Make once the Animator exists; the calls that record a frame read it at the
        /// moment the event fires.
        /// </summary>
        public Animator? animator;
        public void Shoot() => calls.Add($"Shoot@{animator?.currentFrame}");
        public void Mark() => calls.Add($"Mark@{animator?.currentFrame}");
        public void Say(string what) => calls.Add($"Say {what}");
        public void Count(int n) => calls.Add($"Count {n}");
        public void Scale(float f) => calls.Add($"Scale {f}");
        /// <summary>
        /// Switches the object off from inside the event call, while the animator is still working
        /// through its frame.
        /// </summary>
        public void Destruir() { calls.Add("Destruir"); obj.SetActive(false); }
        /// <summary>
        /// Has two parameters, which no event can supply, so that naming it in a controller must be
        /// reported.
        /// </summary>
        public int Wrong(int a, int b) => a + b;
    }

    readonly TempDir dir = new();
    readonly Runtime runtime;

    public AnimatorTests()
    {
        // The runtime and a scene have to exist before Make creates objects in them.
        runtime = Run.Start(dir.Path);
        runtime.CreateScene("T");
    }

    public void Dispose()
    {
        // The finally block restores the static state even if Shutdown throws; otherwise one
        // failing test could leave time paused for the next. The folder goes last, after the
        // runtime that was started on it.
        try { runtime.Shutdown(); }
        finally
        {
            Time.timeScale = 1;
            AnimatorController.spriteResolver = null;
            dir.Dispose();
        }
    }

    /// <summary>
    /// The path is only the name that error messages carry: the JSON is passed as text and no file
    /// is read. The object is called "x", which the tests of error messages rely on.
    /// </summary>
    static (Animator anim, Recorder rec) Make(string json = Controller, string path = "animations/Test.json")
    {
        var o = new SceneObject("x");
        var rec = new Recorder();
        o.AddComponent(rec);
        var anim = new Animator { controller = AnimatorController.Parse(path, json) };
        o.AddComponent(anim);
        rec.animator = anim;
        return (anim, rec);
    }

    /// <summary>
    /// Runs n frames of delta seconds each. With the default delta, 6 frames are 0.1 s, which is
    /// one clip frame at 10 fps.
    /// </summary>
    void Frames(int n, float delta = Frame)
    {
        for (int i = 0; i < n; i++) runtime.RunFrame(delta);
    }

    [Fact]
    public void BoolParametersDriveTransitionsAndAnAnyStateTransitionDoesNotRestartItsTarget()
    {
        var (anim, _) = Make();
        Frames(1);
        Assert.Equal("Idle", anim.currentState);

        anim.SetBool("isWalking", true);
        Assert.True(anim.GetBool("isWalking"));
        Frames(1);
        Assert.Equal("Walk", anim.currentState);
        Assert.Equal("walk0", anim.currentFrameName);

        anim.SetBool("Death", true);
        Frames(1);
        Assert.Equal("Death", anim.currentState);
        // 30 frames are 0.5 s, well past the 0.3 s clip. Had Death been re-entered, normalizedTime
        // would have fallen back to 0 instead of resting at 1.
        Frames(30);   // Death stays true: the any-state transition must not re-enter Death
        Assert.Equal("Death", anim.currentState);
        Assert.Equal(1f, anim.normalizedTime);

        anim.SetBool("Death", false);
        // Only one transition is taken per frame, so Idle is visible for one frame before the
        // still true isWalking leads on to Walk.
        Frames(1);
        Assert.Equal("Idle", anim.currentState);   // isWalking is still true, so Walk follows
        Frames(1);
        Assert.Equal("Walk", anim.currentState);
    }

    [Fact]
    public void ATriggerIsConsumedAndAnExitTimeWaitsForTheEndOfTheClip()
    {
        var (anim, _) = Make();
        Frames(1);
        // Hurt is reached from any state, and its only way out is the exit time of 1, a full pass
        // of the clip.
        anim.SetTrigger("Hit");
        Frames(1);
        Assert.Equal("Hurt", anim.currentState);
        // 0.3 s of clip: 18 frames after the first one it is still on its last frame.
        Frames(17);
        Assert.Equal("Hurt", anim.currentState);
        Assert.Equal("hurt2", anim.currentFrameName);
        Frames(1);
        Assert.Equal("Idle", anim.currentState);
        // With a trigger left set, Hurt would be entered again on frame 1, left on frame 19 and
        // entered once more on frame 20, so frame 30 would find Hurt and not Idle.
        Frames(30);
        Assert.Equal("Idle", anim.currentState);   // the trigger was used up
    }

    [Fact]
    public void PlayingTheStateThatIsPlayingDoesNotRestartIt()
    {
        var (anim, _) = Make();
        // Without this the transition from Walk to Idle, which asks for isWalking to be false,
        // would take the animator out of the state being tested.
        anim.SetBool("isWalking", true);
        anim.Play("Walk");
        Assert.True(anim.IsInState("Walk"));
        Frames(7);   // 6 frames past the first: 0.1 s, the second frame
        Assert.Equal(1, anim.currentFrame);

        // Walk lasts 0.2 s. Seven steps past the entry are about 0.117 s, or 0.58 of a pass; a
        // restart would have shown frame 0 and a time of 0.
        anim.Play("Walk");
        Frames(1);
        Assert.Equal(1, anim.currentFrame);
        Assert.True(anim.normalizedTime > 0.5f);

        // A forced restart counts as a new entry, so the next frame shows frame 0 and adds no
        // time.
        anim.Play("Walk", restart: true);
        Frames(1);
        Assert.Equal(0, anim.currentFrame);
        Assert.Equal(0f, anim.normalizedTime);
    }

    [Fact]
    public void UnknownStatesAndParametersAreLoggedOnceWithTheFileAndName()
    {
        using var log = new LogCapture();
        var (anim, _) = Make();
        anim.SetBool("isWalking", true);
        anim.Play("Walk");
        // Each of the three mistakes is made three times, nine in all, yet only three errors may
        // be logged.
        for (int i = 0; i < 3; i++)
        {
            anim.Play("Wlak");
            anim.SetBool("isRunning", true);
            // The parameter exists but is a bool. The call must be refused without changing it, or
            // Walk would not last.
            anim.SetFloat("isWalking", 1);
            Frames(1);
        }
        Assert.Equal("Walk", anim.currentState);
        // Reading an unknown bool gives false. The name has already been reported, so this read
        // adds no fourth error to the count below.
        Assert.False(anim.GetBool("isRunning"));
        var errors = log.At(LogLevel.Error).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("animations/Test.json") && e.Contains("\"Wlak\""));
        Assert.Contains(errors, e => e.Contains("animations/Test.json") && e.Contains("\"isRunning\""));
        Assert.Contains(errors, e => e.Contains("\"isWalking\" is a bool, not a float"));
        Assert.Equal(3, anim.controller!.problems.Count);
    }

    [Fact]
    public void ALoopWrapsAndAOneShotStopsOnItsLastFrame()
    {
        var (anim, _) = Make();
        var shown = new List<string>();
        // Samples at i = 0, 6, 12 and 18, which are 0, 0.1, 0.2 and 0.3 s into the clip; the last
        // has wrapped to the first frame.
        for (int i = 0; i < 21; i++) { Frames(1); if (i % 6 == 0) shown.Add(anim.currentFrameName); }
        Assert.Equal(new[] { "idle0", "idle1", "idle2", "idle0" }, shown);
        // For a loop the time is not wrapped: 20 steps are 0.333 s of a 0.3 s pass, about 1.11.
        // The one-shot below stops at exactly 1.
        Assert.True(anim.normalizedTime > 1f);

        anim.Play("Once");
        Frames(60);
        Assert.Equal("once2", anim.currentFrameName);
        Assert.Equal(1f, anim.normalizedTime);
    }

    // A 4-frame state at 60 fps with events on frames 0, 1, 3 and at the end (4); each row is a
    // list of frame deltas, then the events called, in order.
    [Theory]
    [InlineData(true, new[] { 1 / 60f, 1 / 60f, 1 / 60f, 1 / 60f, 1 / 60f }, "0 1 3 4 0")]
    [InlineData(true, new[] { 0.1f }, "0")]                         // the entry frame shows frame 0 only
    [InlineData(true, new[] { 1 / 60f, 0.1f }, "0 1 3 4 0 1")]   // 1 + 6 frames: wraps once, lands on frame 2
    [InlineData(true, new[] { 1 / 60f, 0.1f, 0.1f }, "0 1 3 4 0 1 3 4 0 1 3 4 0")]
    [InlineData(false, new[] { 1 / 60f, 0.1f, 0.1f }, "0 1 3 4")]   // a one-shot fires each once
    public void EventsFireOncePerPassOverTheirFrame(bool loop, float[] deltas, string expected)
    {
        // The events are listed as 3, 0, 1, 4 on purpose: they must fire in the order of their
        // frames, not of the file. Frame 4 is one past the last frame and stands for the end of
        // the pass.
        var json = $$"""
        { "states": { "S": { "frames": ["a", "b", "c", "d"], "fps": 60, "loop": {{(loop ? "true" : "false")}},
            "events": [ { "frame": 3, "call": "Count", "int": 3 }, { "frame": 0, "call": "Count", "int": 0 },
                        { "frame": 1, "call": "Count", "int": 1 }, { "frame": 4, "call": "Count", "int": 4 } ] } } }
        """;
        var (_, rec) = Make(json);
        // In the row ending "0 1 3 4 0", the fifth delta reaches the end, so event 4 and event 0
        // of the next pass fire in the same frame. In the longest row, the two 0.1 s deltas move 6
        // clip frames each, 12 in all, which is exactly three passes and then event 0 again.
        foreach (var d in deltas) runtime.RunFrame(d);
        Assert.Equal(expected, string.Join(" ", rec.calls.Select(c => c["Count ".Length..])));
    }

    [Fact]
    public void EventsPassTheirArgumentAndSeeTheFrameTheyAreOn()
    {
        var json = """
        { "states": { "S": { "frames": ["a", "b", "c"], "fps": 60, "loop": false, "events": [
            { "frame": 1, "call": "Say", "string": "Latido" }, { "frame": 2, "call": "Scale", "float": 0.5 },
            { "frame": 2, "call": "Shoot" } ] } } }
        """;
        var (_, rec) = Make(json);
        // The entry frame plus three steps reach the end of the clip. The two events on frame 2
        // fire in the order they are listed.
        Frames(4);
        Assert.Equal(new[] { "Say Latido", "Scale 0.5", "Shoot@2" }, rec.calls);
    }

    [Fact]
    public void AnEventThatSwitchesItsObjectOffStopsTheClipAndTheObjectComesBackInTheDefaultState()
    {
        var (anim, rec) = Make();
        Frames(1);
        anim.Play("Shot");
        Frames(1);
        // Each 0.1 s delta is one clip frame, so these three runs reach frame 1, frame 2 and the
        // end at 3, where the second event sits.
        Frames(1, 0.1f);   // frame 1: Shoot
        Frames(1, 0.1f);
        Frames(1, 0.1f);   // the end: Destruir switches the object off
        Assert.Equal(new[] { "Shoot@1", "Destruir" }, rec.calls);
        Assert.False(anim.obj.activeSelf);
        // The object is off for these frames, so the clip must neither move nor call Destruir a
        // second time.
        Frames(5);
        anim.obj.SetActive(true);
        // Checked before another frame runs: switching the object on is enough to bring back the
        // default state.
        Assert.Equal("Idle", anim.currentState);
        Frames(1);
        Assert.Equal("idle0", anim.currentFrameName);
        Assert.Equal(new[] { "Shoot@1", "Destruir" }, rec.calls);
    }

    [Fact]
    public void AnEventNameThatDoesNotResolveIsReportedWithTheFileAndObjectPath()
    {
        using var log = new LogCapture();
        var json = """
        { "states": { "S": { "frames": ["a", "b"], "fps": 60, "events": [
            { "frame": 1, "call": "Shot" }, { "frame": 1, "call": "Wrong" }, { "frame": 1, "call": "Mark" } ] } } }
        """;
        var (anim, rec) = Make(json, "animations/Eye.json");
        // The steps visit clip frames 0, 1, 0, 1, 0, 1, so frame 1 comes up three times. The two
        // bad events are due each time but are reported once each, while Mark runs all three
        // times.
        Frames(6);
        var errors = log.At(LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("animations/Eye.json") && e.Contains("states.S.events[0]") && e.Contains("Shot()") && e.Contains("on x"));
        Assert.Contains(errors, e => e.Contains("states.S.events[1]") && e.Contains("Int32 Wrong(Int32, Int32)"));
        Assert.Equal(2, anim.controller!.problems.Count);
        Assert.Equal(3, rec.calls.Count(c => c.StartsWith("Mark")));   // the good event still fires on each pass
    }

    [Fact]
    public void PausedTimeFreezesTheStateItsFramesAndItsEvents()
    {
        var json = """{ "states": { "S": { "frames": ["a", "b", "c"], "fps": 10, "events": [ { "frame": 1, "call": "Mark" } ] } } }""";
        var (anim, rec) = Make(json);
        // Three steps are 0.05 s, half of the first clip frame, so the pause begins before the
        // event on frame 1 is due.
        Frames(4);
        var before = (anim.currentFrame, anim.normalizedTime);
        Time.timeScale = 0;
        Frames(120);
        Assert.Equal(before, (anim.currentFrame, anim.normalizedTime));
        Assert.Empty(rec.calls);
        Time.timeScale = 1;
        // Three more steps complete the 0.1 s and reach frame 1. If paused frames had counted, the
        // event would have fired earlier and the list above would not be empty.
        Frames(3);
        Assert.Equal(new[] { "Mark@1" }, rec.calls);
    }

    [Fact]
    public void FramesAreShownThroughTheSpriteResolverEveryFrame()
    {
        using var log = new LogCapture();
        var sprites = new[] { "idle0", "idle1" }.ToDictionary(n => n, n => new Sprite(n, 1, 1, new byte[4], default));
        // Only idle0 and idle1 are known; for idle2 the lookup returns null, which is the missing
        // sprite tested at the end.
        AnimatorController.spriteResolver = n => sprites.GetValueOrDefault(n);
        var (anim, _) = Make();
        var renderer = new SpriteRenderer();
        anim.obj.AddComponent(renderer);
        Frames(1);
        Assert.Same(sprites["idle0"], renderer.sprite);
        renderer.sprite = null;   // a late swap lasts one frame
        // Six steps bring the clip to its second frame, and the sprite cleared above is replaced
        // without any change of state.
        Frames(6);
        Assert.Same(sprites["idle1"], renderer.sprite);
        Frames(6);   // idle2 has no sprite: reported once, the last one stays
        Assert.Equal("idle2", anim.currentFrameName);
        Assert.Same(sprites["idle1"], renderer.sprite);
        Assert.Single(log.At(LogLevel.Error), e => e.Contains("animations/Test.json") && e.Contains("states.Idle.frames[2]") && e.Contains("\"idle2\""));
    }

    [Fact]
    public void AControllerIsBoundFromItsFileByPath()
    {
        // The file has to sit under the folder the runtime was started on, because the template
        // names it by a relative path.
        Directory.CreateDirectory(Path.Combine(dir.Path, "animations"));
        File.WriteAllText(Path.Combine(dir.Path, "animations", "Eye.json"), Controller);
        var template = Template.FromJson("templates/Eye.json", """
            { "name": "Eye", "components": [ { "type": "Animator", "fields": { "controller": "animations/Eye.json", "speed": 2 } } ] }
            """);
        var eye = SceneObject.Instantiate(template, default);
        Assert.Empty(runtime.loadProblems);
        var anim = eye.GetComponent<Animator>()!;
        Assert.Equal("animations/Eye.json", anim.controller!.path);
        // This frame only enters the state, so it is kept apart from the three that are measured.
        Frames(1);
        Frames(3);   // at speed 2, three frames are 0.1 s of clip
        Assert.Equal(1, anim.currentFrame);
    }

    [Theory]
    [InlineData("""{ "states": {} }""", "at least one state")]
    [InlineData("""{ "states": { "A": { "frames": [] } } }""", "states.A.frames: at least one frame")]
    [InlineData("""{ "states": { "A": { "frames": ["a"], "fps": 0 } } }""", "states.A.fps: must be above 0")]
    [InlineData("""{ "states": { "A": { "frames": ["a"], "lop": false } } }""", "states.A: unknown property \"lop\"")]
    [InlineData("""{ "states": { "A": { "frames": ["a"], "events": [ { "frame": 2, "call": "X" } ] } } }""", "states.A.events[0].frame: 2 is outside 0..1")]
    [InlineData("""{ "states": { "A": { "frames": ["a"], "events": [ { "frame": 0 } ] } } }""", "states.A.events[0]: needs the name")]
    [InlineData("""{ "default": "B", "states": { "A": { "frames": ["a"] } } }""", "default: no state \"B\"")]
    [InlineData("""{ "states": { "A": { "frames": ["a"] } }, "transitions": [ { "from": "A", "to": "C", "exitTime": 1 } ] }""", "transitions[0].to: no state \"C\"")]
    [InlineData("""{ "states": { "A": { "frames": ["a"] } }, "transitions": [ { "from": "A", "to": "A" } ] }""", "transitions[0]: needs a condition")]
    [InlineData("""{ "parameters": { "f": "float" }, "states": { "A": { "frames": ["a"] } }, "transitions": [ { "from": "*", "to": "A", "when": [ { "param": "f", "is": true } ] } ] }""", "\"is\" is not a test for the float \"f\"")]
    [InlineData("""{ "states": { "A": { "frames": ["a"] } }, "transitions": [ { "from": "*", "to": "A", "when": [ { "param": "g", "is": true } ] } ] }""", "transitions[0].when[0].param: no parameter \"g\"")]
    [InlineData("""{ "parameters": { "p": "string" }, "states": { "A": { "frames": ["a"] } } }""", "parameters.p: unknown type \"string\"")]
    [InlineData("""{ "states": { "A": { "frames": ["a"] } """, "not valid JSON")]
    [InlineData("""{ "states": { "A": { "frames": ["a"] }, "A": { "frames": ["b"] } } }""", "Duplicate")]
    public void ABrokenFileIsRejectedNamingTheFileAndThePlace(string json, string expected)
    {
        // Assert.Throws wants exactly this type, so malformed JSON and duplicate names must arrive
        // as InvalidDataException too, with the file name in front. In the row about the range
        // 0..1, a state of one frame takes events on 0 and on 1, its end, so 2 is refused.
        var e = Assert.Throws<InvalidDataException>(() => AnimatorController.Parse("animations/Bad.json", json));
        Assert.StartsWith("animations/Bad.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void EveryShippedControllerLoads()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "data", "animations");
        var files = Directory.GetFiles(folder, "*.json");
        // Without this check an empty folder would let the test pass with nothing loaded.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            // Parse throws on a broken controller, so reaching the next line is already most of
            // the test.
            var c = AnimatorController.Parse("animations/" + Path.GetFileName(file), File.ReadAllText(file));
            Assert.NotEmpty(c.states);
        }
    }
}
