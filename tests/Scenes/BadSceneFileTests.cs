/*
 * Feeds hand-written scene and template text to the loader and checks what it reports. Each test
 * writes its files into a SceneFolder, starts a runtime on that root and loads scene 0. A bad
 * piece becomes an entry in runtime.loadProblems while the rest of the scene loads; a scene file
 * that can't be read as a whole makes LoadNow throw SceneFileException instead. The theory tables
 * pair the input with a fragment of the expected message. The runtime is shut down in a finally
 * block, so a failed assertion doesn't leave it running for the next test.
 */
using Gancho.Platform.Hosting;
using System.Numerics;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Scenes;

/// Scene and template files broken the ways designers and tools break them: each is a problem
/// naming the file and where in it, never an exception that escapes the loader.
public sealed class BadSceneFileTests
{
    /// <summary>
    /// In this raw string only the doubled braces are filled in; single braces are plain JSON. The
    /// text goes in unchanged, so callers write whole key and value pairs: "speed": 1e39 becomes
    /// "fields": { "speed": 1e39 } on the Sample of object A.
    /// </summary>
    static string WithSample(string fields) =>
        $$"""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { {{fields}} } } ] } ] }""";

    /// <summary>
    /// Each row holds a scene and the message it must give, which runs from the file through the
    /// object to the component, field or index. Every scene keeps an object named A, because the
    /// test looks it up after loading; the row whose first object is named 7 therefore has a second
    /// one, and its message calls the first Object. The value 1e39 is beyond the largest float,
    /// about 3.4e38, and is refused for the count field too.
    /// </summary>
    public static TheoryData<string, string> BadPieces => new()
    {
        { WithSample("\"target\": { \"ref\": 5 }"), "Bad.json: A: Sample.target: \"ref\" must be a string" },
        { WithSample("\"other\": { \"ref\": \"A\", \"component\": [\"Sample\"] }"), "Bad.json: A: Sample.other: \"component\" must be a string" },
        { WithSample("\"target\": { }"), "Bad.json: A: Sample.target: reference without \"ref\"" },
        { """{ "objects": [ null, { "name": "A" } ] }""", "Bad.json: objects[0]: an object is a JSON object, found null" },
        { """{ "objects": [ { "name": "A", "components": [ null ] } ] }""", "Bad.json: A: components[0]: a component is a JSON object" },
        { """{ "objects": [ { "name": "A", "children": [ null ] } ] }""", "Bad.json: A: children[0]: a child is a JSON object" },
        { """{ "objects": [ { "name": "A", "template": "templates/Kids.json", "children": [ null ] } ] }""", "Bad.json: A: children[1]: a child is a JSON object" },
        { """{ "objects": [ { "name": "A", "template": "templates/Kids.json", "components": [ null ] } ] }""", "Bad.json: A: components[1]: a component is a JSON object" },
        { """{ "objects": [ { "name": 7 }, { "name": "A" } ] }""", "Bad.json: Object: name: expected a string, got 7" },
        { """{ "objects": [ { "name": "A", "tag": null } ] }""", "Bad.json: A: tag: expected a string, got null" },
        { """{ "objects": [ { "name": "A", "template": 5 } ] }""", "Bad.json: A: template: expected a template path, got 5" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "enabled": "no" } ] } ] }""", "Bad.json: A: Sample.enabled: expected true or false, got \"no\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": [1] } ] } ] }""", "Bad.json: A: Sample.fields: expected an object of fields, got [1]" },
        // Numbers that are no number: the object or field keeps its default and says why.
        { WithSample("\"speed\": \"NaN\""), "Bad.json: A: Sample.speed: \"NaN\" is not a finite number" },
        { WithSample("\"speed\": \"Infinity\""), "Bad.json: A: Sample.speed: \"Infinity\" is not a finite number" },
        { WithSample("\"speed\": 1e39"), "Bad.json: A: Sample.speed: 1e39 is too large" },
        { WithSample("\"count\": 1e39"), "Bad.json: A: Sample.count: 1e39 is too large" },
        { WithSample("\"where\": [1, \"-Infinity\", 0]"), "Bad.json: A: Sample.where: \"-Infinity\" is not a finite number" },
        { WithSample("\"entries\": [ { \"volume\": 1e39 } ]"), "Bad.json: A: Sample.entries: [0]: Entry.volume: 1e39 is too large" },
        { WithSample("\"entries\": [ { \"name\": \"a\" }, null ]"), "Bad.json: A: Sample.entries: [1]: expected the fields of Entry, got null" },
        { WithSample("\"numbers\": [1, \"Infinity\"]"), "Bad.json: A: Sample.numbers: [1]: \"Infinity\" is not a finite number" },
        { """{ "objects": [ { "name": "A", "position": [1e39, 0] } ] }""", "Bad.json: A: position: 1e39 is too large" },
        { """{ "objects": [ { "name": "A", "rotation": "NaN" } ] }""", "Bad.json: A: rotation: \"NaN\" is not a finite number" },
        { """{ "objects": [ { "name": "A", "rotation": 1e39 } ] }""", "Bad.json: A: rotation: 1e39 is too large" },
        { """{ "objects": [ { "name": "A", "scale": ["nan", 1] } ] }""", "Bad.json: A: scale: \"nan\" is not a finite number" },
    };

    /// <summary>
    /// Assert.Single holds the loader to one message per mistake, and the checks on A show that the
    /// mistake neither stopped the load nor put a non-finite number into the object.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPieces))]
    public void ABadPieceIsOneProblemAndTheRestLoads(string json, string expected)
    {
        using var folder = new SceneFolder(("Bad", json));
        // Written for every row, though only two use it. It brings one component and one child,
        // and these are counted before the object's own: the null that stands first in the scene's
        // list is reported as components[1] or children[1].
        folder.Write("templates/Kids.json", """{ "name": "Kids", "components": [ { "type": "Sample" } ], "children": [ { "name": "K" } ] }""");
        var runtime = Run.Start(folder.root);
        try
        {
            runtime.LoadNow(0);
            var problem = Assert.Single(runtime.loadProblems);
            // Paths are compared with forward slashes, so the same expected text holds where the
            // platform writes backslashes.
            Assert.Contains(expected, problem.Replace('\\', '/'));
            var a = SceneObject.FindByName("A")!;
            Assert.True(float.IsFinite(a.position.X) && float.IsFinite(a.rotation));
            // Rows in which A has no Sample skip this check. Y is the coordinate tested because
            // the bad value in the "where" row is the second of its three numbers.
            if (a.GetComponent<Sample>() is { } s) Assert.True(float.IsFinite(s.speed) && float.IsFinite(s.where.Y));
        }
        finally { runtime.Shutdown(); }
    }

    [Fact]
    public void GoodNumbersAndTextStillReadAsBefore()
    {
        // Each value is unusual but valid: a number written as a string, a whole number with an
        // exponent, a float just below the largest one, and a label with a surrogate pair, an
        // accented letter, an escaped quote and an escaped backslash.
        using var folder = new SceneFolder(("Good", WithSample("\"speed\": \"2.5\", \"count\": 3e2, \"where\": [-1e-3, 3.4e38, 0], \"label\": \"\\uD83D\\uDE00 \\u00e9\\\"\\\\\"")));
        var runtime = Run.Start(folder.root);
        try
        {
            runtime.LoadNow(0);
            Assert.Empty(runtime.loadProblems);
            var s = SceneObject.FindByName("A")!.GetComponent<Sample>()!;
            // 3e2 must arrive as the integer 300, and the string "2.5" as the number 2.5.
            Assert.Equal((2.5f, 300), (s.speed, s.count));
            Assert.Equal(new Vector3(-1e-3f, 3.4e38f, 0), s.where);
            Assert.Equal("\U0001F600 é\"\\", s.label);
        }
        finally { runtime.Shutdown(); }
    }

    // Text that no reading of the file can make sense of stops the load, naming line and key.
    public static TheoryData<string, string> UnreadableScenes => new()
    {
        { "{ \"objects\": [\n  { \"name\": \"A\",\n    \"name\": \"B\" } ] }", "line 3: objects[0]: \"name\" is written twice (first on line 2)" },
        { "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Sample\",\n \"fields\": { \"count\": 1, \"count\": 2 } } ] } ] }", "line 2: objects[0].components[0].fields: \"count\" is written twice (first on line 2)" },
        { "{ \"objects\": [],\n\"objects\": [] }", "line 2: \"objects\" is written twice (first on line 1)" },
        { "{ \"objects\": [ { " + string.Join(", ", Enumerable.Range(0, 15).Select(i => $"\"k{i}\": {i}")) + ",\n \"k\\u0033\": 3 } ] }", "line 2: objects[0]: \"k3\" is written twice (first on line 1)" },
        { "{ \"objects\": [ { \"n\\u0061me\": 1,\n \"name\": 2 } ] }", "line 2: objects[0]: \"name\" is written twice (first on line 1)" },
        { "{ \"objects\": [\n { \"name\": \"A\\uD800\" } ] }", "line 2: objects[0].name: the escape \\uD800 is half of a character" },
        { "{ \"objects\": [\n { \"\\uDC00\": 1 } ] }", "line 2: objects[0]: the escape \\uDC00 is half of a character" },
        { "{ \"objects\": [ { \"name\": \"A\" } ] }\n{ }", "line 2" },
        { "null", "a scene file is { \"objects\": [ ... ] }" },
    };

    [Theory]
    [MemberData(nameof(UnreadableScenes))]
    public void AnUnreadableSceneStopsItsLoadNamingLineAndKey(string json, string expected)
    {
        using var folder = new SceneFolder(("Broken", json));
        var runtime = Run.Start(folder.root);
        try
        {
            var e = Assert.Throws<SceneFileException>(() => runtime.LoadNow(0));
            // The message has to begin with the path relative to the root; the line and key follow
            // it, which is why the expected fragment is looked for separately.
            Assert.StartsWith("scenes/Broken.json: ", e.Message.Replace('\\', '/'));
            Assert.Contains(expected, e.Message);
        }
        finally { runtime.Shutdown(); }
    }

    /// <summary>
    /// The same mistake that stops a load when it stands in the scene file is only a problem here,
    /// since it spoils one object's template and not the scene's own text.
    /// </summary>
    [Fact]
    public void ATemplateWithADuplicateKeyIsAProblemOfTheObjectThatUsesIt()
    {
        using var folder = new SceneFolder(("S", """{ "objects": [ { "name": "A", "template": "templates/T.json" } ] }"""));
        folder.Write("templates/T.json", "{ \"name\": \"T\",\n  \"tag\": \"x\", \"tag\": \"y\" }");
        var runtime = Run.Start(folder.root);
        try
        {
            runtime.LoadNow(0);
            var problem = Assert.Single(runtime.loadProblems).Replace('\\', '/');
            // The single message has to carry both places: the object that asked for the template,
            // and the line inside the template file.
            Assert.Contains("S.json: A: template: ", problem);
            Assert.Contains("templates/T.json: line 2: \"tag\" is written twice (first on line 2)", problem);
        }
        finally { runtime.Shutdown(); }
    }

    // A template that comes back to itself, through its base or its children, would build forever.
    public static TheoryData<string[], string> Cycles => new()
    {
        { ["A", """{ "name": "A", "children": [ { "name": "Kid", "template": "templates/A.json" } ] }"""],
            "templates/A.json contains itself: templates/A.json → templates/A.json" },
        { ["A", """{ "name": "A", "children": [ { "template": "templates/B.json" } ] }""",
           "B", """{ "name": "B", "children": [ { "children": [ { "template": "templates/A.json" } ] } ] }"""],
            "templates/A.json contains itself: templates/A.json → templates/B.json → templates/A.json" },
        { ["A", """{ "name": "A", "template": "templates/A.json" }"""],
            "templates/A.json contains itself: templates/A.json → templates/A.json" },
        { ["A", """{ "template": "templates/B.json" }""", "B", """{ "name": "B", "template": "templates/A.json" }"""],
            "templates/A.json contains itself: templates/A.json → templates/B.json → templates/A.json" },
        { ["A", """{ "template": "templates/B.json" }""", "B", """{ "name": "B", "children": [ { "template": "templates/./A.json" } ] }"""],
            "templates/A.json contains itself: templates/A.json → templates/B.json → templates/./A.json" },
    };

    /// <summary>
    /// A cycle is caught whether it runs through a template's base, a child or a grandchild. The
    /// chain starts and ends at the repeated template and shows each path as it was written:
    /// "templates/./A.json" is recognised as templates/A.json but printed with its dot.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cycles))]
    public void ATemplateThatContainsItselfIsOneProblemNamingTheChain(string[] templates, string expected)
    {
        // Root starts the cycle, while Other uses no template and shows that loading goes on after
        // the problem.
        using var folder = new SceneFolder(("S", """{ "objects": [ { "name": "Root", "template": "templates/A.json" }, { "name": "Other" } ] }"""));
        // The array alternates names and texts, so it must have an even length: ["A", textA, "B",
        // textB] writes templates/A.json at i = 0 and templates/B.json at i = 2.
        for (int i = 0; i < templates.Length; i += 2) folder.Write($"templates/{templates[i]}.json", templates[i + 1]);
        var runtime = Run.Start(folder.root);
        try
        {
            runtime.LoadNow(0);
            Assert.Contains(expected, Assert.Single(runtime.loadProblems).Replace('\\', '/'));
            Assert.NotNull(SceneObject.FindByName("Other"));

            // Made at run time, the same template stops at the same place.
            var made = SceneObject.Instantiate(Assets.Load<Template>("templates/A.json"), Vector3.Zero);
            // Instantiate still returns an object for a template that contains itself; the cycle
            // is cut and reported, not thrown.
            Assert.NotNull(made);
            // Problems add up over the runtime's life: one from the load and one from the
            // Instantiate call.
            Assert.Equal(2, runtime.loadProblems.Count);
            Assert.Contains("contains itself", runtime.loadProblems[1]);
        }
        finally { runtime.Shutdown(); }
    }

    /// <summary>
    /// Leaf is used by two siblings, and Base both as Leaf's own base and as the template of Leaf's
    /// child Tip. Neither leads back to a template still being built, so a check that merely asked
    /// whether a template had been seen before would wrongly report both.
    /// </summary>
    [Fact]
    public void OneTemplateUsedTwiceSideBySideIsNoCycle()
    {
        using var folder = new SceneFolder(("S", """{ "objects": [ { "name": "Root", "template": "templates/Pair.json" } ] }"""));
        folder.Write("templates/Pair.json", """{ "name": "Pair", "children": [ { "name": "L", "template": "templates/Leaf.json" }, { "name": "R", "template": "templates/Leaf.json" } ] }""");
        folder.Write("templates/Leaf.json", """{ "name": "Leaf", "template": "templates/Base.json", "children": [ { "name": "Tip", "template": "templates/Base.json" } ] }""");
        folder.Write("templates/Base.json", """{ "name": "Base", "components": [ { "type": "Sample" } ] }""");
        var runtime = Run.Start(folder.root);
        try
        {
            runtime.LoadNow(0);
            Assert.Empty(runtime.loadProblems);
            // Find follows child names down from Root. Tip lists no components of its own, so the
            // Sample found on it must have come from Base.json.
            Assert.NotNull(SceneObject.FindByName("Root")!.Find("R/Tip")!.GetComponent<Sample>());
            // Made twice at run time, the template is the same each time.
            for (int i = 0; i < 2; i++)
                Assert.NotNull(SceneObject.Instantiate(Assets.Load<Template>("templates/Pair.json"), Vector3.Zero).Find("L/Tip")!.GetComponent<Sample>());
            // Still empty after two more builds, so a finished build must leave nothing behind
            // that makes the next one look like a cycle.
            Assert.Empty(runtime.loadProblems);
        }
        finally { runtime.Shutdown(); }
    }
}
