/*
 * Writes small scene folders to disk, loads them through a real run and checks the resulting
 * objects, the reported problems and the frame in which each loading stage shows. Sample is the
 * component the scene files name, with a field for each kind of value under test and records of
 * its own callbacks. SceneFolder supplies the files and the list whose order gives the scene
 * indexes. Each test shuts its run down in a finally block, before the folder is deleted by its
 * using declaration.
 */
using Gancho.Platform.Hosting;
using System.Numerics;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Scenes;

/// <summary>
/// The declared order matters: the problem text for an unknown mood lists the names as "Calm,
/// Angry".
/// </summary>
public enum Mood { Calm, Angry }

/// <summary>
/// Scene files refer to this class and its fields by name, so a rename has to be made in the JSON
/// texts too, including those of the startup overlap tests.
/// </summary>
[Collection("platform: Sample")]
public sealed class Sample : Behaviour
{
    public int count;
    public float speed;
    public string label = "";
    public bool flag;
    public Vector2 size;
    public Vector3 where;
    public Vector4 tint;
    public Mood mood;
    public int[] numbers = Array.Empty<int>();
    public Entry[] entries = Array.Empty<Entry>();
    public SceneObject? target;
    public Sample? other;
    public Template? template;
    /// <summary>
    /// A counter and not a flag, so that a second Created call on the same component would show,
    /// for instance after a scene load it survived.
    /// </summary>
    public int createdCount;
    public bool sawFirstTick;

    protected override void Created() => createdCount++;
    protected override void FirstTick() => sawFirstTick = true;
}

public sealed class Entry
{
    public string name = "";
    public float volume;
}

/// A throwaway data folder holding scene files and a scene list.
sealed class SceneFolder : IDisposable
{
    /// <summary>
    /// A uniquely named directory per instance, so tests running side by side do not share files.
    /// </summary>
    public readonly string root = Directory.CreateTempSubdirectory("gancho-scenes-").FullName;

    /// <summary>
    /// A scene's place in the arguments is its index in the list: passing "One" and "Two" writes
    /// ["scenes/One.json","scenes/Two.json"], and index 1 loads Two. Names go into the JSON
    /// unescaped, so they must be plain.
    /// </summary>
    public SceneFolder(params (string name, string json)[] scenes)
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        foreach (var (name, json) in scenes) Write($"scenes/{name}.json", json);
        Write("scenes/list.json", "[" + string.Join(",", scenes.Select(s => $"\"scenes/{s.name}.json\"")) + "]");
    }

    /// <summary>
    /// Replaces a file that already exists, which lets a test change a scene or template during a
    /// run. The parent folder must exist; the constructor makes only scenes and templates.
    /// </summary>
    public void Write(string relative, string text) => File.WriteAllText(Path.Combine(root, relative), text);

    public void Dispose() => Directory.Delete(root, recursive: true);
}

public sealed class SceneLoadingTests
{
    /// <summary>
    /// A refers to B and B/Child, which come later in the text, so references can be resolved only
    /// once the whole scene's objects exist. The child is inactive and must be found all the same.
    /// </summary>
    const string Full = """
        { "objects": [
          { "name": "A", "tag": "Player", "position": [1, 2], "rotation": 90, "scale": [2, 2],
            "components": [ { "type": "Sample", "fields": {
              "count": 3, "speed": 1.5, "label": "hi", "flag": true, "size": [4, 5], "where": [1, 2, 3],
              "tint": "#FF000080", "mood": "Angry", "numbers": [1, 2, 3],
              "entries": [ { "name": "Musica", "volume": 0.5 } ],
              "target": { "ref": "B/Child" }, "other": { "ref": "B", "component": "Sample" },
              "template": "templates/T.json" } } ] },
          { "name": "B", "components": [ { "type": "Sample" } ],
            "children": [ { "name": "Child", "active": false } ] }
        ] }
        """;

    [Fact]
    public void BindsEveryKindOfField()
    {
        using var folder = new SceneFolder(("Full", Full));
        folder.Write("templates/T.json", """{ "name": "T", "components": [ { "type": "Sample", "fields": { "count": 9 } } ] }""");
        var runtime = Run.Start(folder.root);
        try
        {
            runtime.LoadNow(0);
            Assert.Empty(runtime.loadProblems);
            var a = SceneObject.FindByName("A")!;
            var s = a.GetComponent<Sample>()!;
            // The file gives only two numbers for the position; the third becomes 0.
            Assert.Equal(("Player", new Vector3(1, 2, 0), 90f), (a.tag, a.position, a.rotation));
            Assert.Equal((3, 1.5f, "hi", true), (s.count, s.speed, s.label, s.flag));
            Assert.Equal((new Vector2(4, 5), new Vector3(1, 2, 3), Mood.Angry), (s.size, s.where, s.mood));
            // The colour is read as red, green, blue, alpha: FF gives 1, 00 gives 0, and the final
            // 80 is 128 of 255.
            Assert.Equal(new Vector4(1, 0, 0, 128 / 255f), s.tint);
            Assert.Equal(new[] { 1, 2, 3 }, s.numbers);
            Assert.Equal(("Musica", 0.5f), (s.entries[0].name, s.entries[0].volume));
            Assert.Equal("B/Child", s.target!.path);
            Assert.Same(SceneObject.FindByName("B")!.GetComponent<Sample>(), s.other);

            // The field holds a template, not an object in the scene. The copy takes count 9 from
            // the template file, and its Created must have run exactly once.
            var made = SceneObject.Instantiate(s.template!, new Vector3(5, 6, 0));
            Assert.Equal(9, made.GetComponent<Sample>()!.count);
            Assert.Equal(1, made.GetComponent<Sample>()!.createdCount);
        }
        finally { runtime.Shutdown(); }
    }

    /// <summary>
    /// Each text holds a single mistake, because the test expects exactly one problem. The second
    /// value is a fragment of the message, in the order file, object path, component and field; the
    /// "count" case stops at the colon and leaves the wording after it open.
    /// </summary>
    public static TheoryData<string, string> BadScenes => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "Bad.json: A: Nope: unknown component type \"Nope\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "cuont": 1 } } ] } ] }""", "Bad.json: A: Sample.cuont: unknown field" },
        { """{ "objects": [ { "name": "A", "children": [ { "name": "K", "components": [ { "type": "Sample", "fields": { "count": "x" } } ] } ] } ] }""", "Bad.json: A/K: Sample.count:" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "target": { "ref": "Missing" } } } ] } ] }""", "Bad.json: A: Sample.target: no object at \"Missing\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "mood": "Happy" } } ] } ] }""", "Bad.json: A: Sample.mood: \"Happy\" is not one of Calm, Angry" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "template": "templates/None.json" } } ] } ] }""", "Bad.json: A: Sample.template: asset \"templates/None.json\" cannot be loaded" },
        { """{ "objects": [ { "name": "A", "template": "templates/None.json" } ] }""", "Bad.json: A: template: cannot load template" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void EveryProblemNamesFileObjectAndFieldAndTheRestLoads(string json, string expected)
    {
        using var folder = new SceneFolder(("Bad", json));
        var runtime = Run.Start(folder.root);
        try
        {
            runtime.LoadNow(0);
            var problem = Assert.Single(runtime.loadProblems);
            // Turns backslashes into slashes so the expected texts also match on systems that
            // separate paths with backslashes.
            Assert.Contains(expected, problem.Replace('\\', '/'));
            // The faulty part is skipped, not the object that holds it.
            Assert.NotNull(SceneObject.FindByName("A"));
        }
        finally { runtime.Shutdown(); }
    }

    [Fact]
    public void MalformedJsonStopsTheLoadWithItsLine()
    {
        using var folder = new SceneFolder(("Broken", "{ \"objects\": [\n  { \"name\": \"A\", }\n  oops ] }"));
        var runtime = Run.Start(folder.root);
        try
        {
            var e = Assert.Throws<SceneFileException>(() => runtime.LoadNow(0));
            Assert.Contains("scenes/Broken.json", e.Message);
            Assert.Contains("line 3", e.Message);
        }
        finally { runtime.Shutdown(); }
    }

    [Fact]
    public void AsyncLoadRisesOverFramesStopsAtPointNineAndIsDoneAfterFirstTicks()
    {
        using var folder = new SceneFolder(("One", """{ "objects": [ { "name": "Old" } ] }"""),
            ("Two", """{ "objects": [ { "name": "New", "components": [ { "type": "Sample" } ] } ] }"""));
        var runtime = Run.Start(folder.root);
        try
        {
            runtime.LoadNow(0);
            var op = SceneManager.LoadSceneAsync(1);
            op.allowSceneActivation = false;
            var seen = new List<float>();
            // Progress is noted before each frame, so the first value is 0. Three frames bring it
            // to 0.9, and the remaining three change nothing because activation is held back.
            for (int i = 0; i < 6; i++) { seen.Add(op.progress); runtime.RunFrame(1 / 60f); }
            Assert.Equal(new[] { 0f, 0.3f, 0.6f, 0.9f, 0.9f, 0.9f }, seen);
            Assert.Equal("One", SceneManager.activeScene.name);

            op.allowSceneActivation = true;
            // Activation and completion are separate frames: this one swaps the scenes and removes
            // Old, and the next gives New its first tick and only then reports the load as done.
            runtime.RunFrame(1 / 60f);
            Assert.Equal("Two", SceneManager.activeScene.name);
            Assert.False(op.isDone);
            Assert.Null(SceneObject.FindByName("Old"));
            runtime.RunFrame(1 / 60f);
            Assert.True(op.isDone);
            Assert.True(SceneObject.FindByName("New")!.GetComponent<Sample>()!.sawFirstTick);
        }
        finally { runtime.Shutdown(); }
    }

    [Fact]
    public void SurvivorsStayAcrossLoadsAndTheRestIsDestroyed()
    {
        using var folder = new SceneFolder(("One", """{ "objects": [ { "name": "Keep", "components": [ { "type": "Sample" } ] }, { "name": "Drop" } ] }"""),
            ("Two", """{ "objects": [] }"""));
        var runtime = Run.Start(folder.root);
        try
        {
            runtime.LoadNow(0);
            var keep = SceneObject.FindByName("Keep")!;
            var drop = SceneObject.FindByName("Drop")!;
            // Has to come before the load, since the frame that follows already replaces the
            // scene.
            keep.MarkSurviveLoads();
            SceneManager.LoadScene(1);
            runtime.RunFrame(1 / 60f);
            Assert.Equal("Two", SceneManager.activeScene.name);
            Assert.NotNull(keep.Live());
            Assert.Null(drop.Live());
            // A count of 1 shows the survivor is the same component, carried over without being
            // created again.
            Assert.Equal(1, keep.GetComponent<Sample>()!.createdCount);
        }
        finally { runtime.Shutdown(); }
    }
}
