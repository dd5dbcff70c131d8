/*
 * Checks how SoundLibrary reports descriptions it cannot accept, and where its size limits lie.
 * The table Broken feeds JSON text to Parse, and each row must raise a SoundFileException carrying
 * the file, the path of the field and the problem. The remaining tests use real folders and files
 * to cover Load, sounds exactly at the limit, an oversized file and a missing folder.
 */
using Gancho.Platform.Audio;
using Xunit;

namespace Gancho.Tests.Audio;

[Collection("platform: SoundFileErrorTests")]
public class SoundFileErrorTests
{
    /// <summary>
    /// Only the fields, without braces, so that a case can add one more field to the same layer. In
    /// the $$ strings below, single braces are JSON and double braces insert a value.
    /// </summary>
    const string Layer = """ "wave": "square", "freq": 440 """;
    /// <summary>
    /// A complete voice of four steps. The case that adds a voice of three steps fails because 3
    /// does not divide 4.
    /// </summary>
    const string Voice = """{ "instrument": { "wave": "triangle" }, "notes": "C4 - E4 -" }""";

    /// <summary>
    /// Each row holds the JSON, the expected field path and a part of the problem text. The path is
    /// empty where the fault concerns the whole file; otherwise it counts from 0, as in
    /// layers[1].frequency, while steps in a message count from 1. At tempo 400 with 16 steps per
    /// beat a step lasts 60 / 6400 = 0.009375 s, so 100 notes with a 10 s release make 1000.9 s
    /// although the song itself is under a second. At tempo 20 with one step per beat a step lasts
    /// 3 s, so more than 40 steps exceed 120 s.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { """{ "type": "effect", "layers": [ """, "", "line 1: not valid JSON" },
        { "{ \"type\": \"effect\",\n  \"type\": \"music\" }", "", "line 2: \"type\" is written twice (first on line 1)" },
        { """{ "type": "effect", "layers": [ { "wave": "sine\uDBFF", "freq": 440 } ] }""", "layers[0].wave", "line 1: the escape \\uDBFF is half of a character" },
        // Bounds: every clip is made at start-up, so none may ask for absurd work.
        { $$"""{ "type": "effect", "layers": [ {{string.Join(", ", Enumerable.Repeat($"{{ {Layer} }}", 17))}} ] }""", "layers", "17 layers, more than the 16 an effect may have" },
        { $$"""{ "type": "music", "tempo": 120, "voices": [ {{string.Join(", ", Enumerable.Repeat(Voice, 17))}} ] }""", "voices", "17 voices, more than the 16 a song may have" },
        { $$"""{ "type": "music", "tempo": 400, "stepsPerBeat": 16, "voices": [ { "instrument": { "wave": "sine", "release": 10 }, "notes": "{{string.Join(" ", Enumerable.Repeat("C4", 100))}}" } ] }""",
            "", "makes 1000.9 s of sound in all (every layer, note and hit counted), more than the 480 s a sound may take" },
        { $$"""{ "type": "music", "tempo": 400, "stepsPerBeat": 16, "voices": [ { "kit": { "k": { "wave": "noise", "freq": 9000, "sustain": 10 } }, "notes": "{{string.Join(" ", Enumerable.Repeat("k", 50))}}" } ] }""",
            "", "makes 505 s of sound in all" },
        { """{ "layers": [] }""", "type", "missing" },
        { """{ "type": "song" }""", "type", "unknown kind \"song\"" },
        { """{ "type": "effect", "layers": [] }""", "layers", "empty" },
        { """{ "type": "effect", "layers": [ { "wave": "sqare", "freq": 440 } ] }""", "layers[0].wave", "unknown waveform \"sqare\"" },
        { $$"""{ "type": "effect", "layers": [ { {{Layer}} }, { {{Layer}}, "frequency": 3 } ] }""", "layers[1].frequency", "unknown field" },
        { $$"""{ "type": "effect", "layers": [ { {{Layer}}, "volume": 2 } ] }""", "layers[0].volume", "outside 0..1" },
        { $$"""{ "type": "effect", "layers": [ { {{Layer}}, "decay": "long" } ] }""", "layers[0].decay", "expected a number" },
        { $$"""{ "type": "effect", "layers": [ { {{Layer}}, "arpeggio": [0, "x"] } ] }""", "layers[0].arpeggio[1]", "expected a number" },
        { $$"""{ "type": "effect", "layers": [ { {{Layer}}, "sustain": 0, "decay": 0 } ] }""", "layers[0].decay", "lasts no time" },
        { """{ "type": "effect", "layers": [ { "wave": "sine" } ] }""", "layers[0].freq", "missing" },
        { $$"""{ "type": "music", "voices": [ {{Voice}} ] }""", "tempo", "missing" },
        { """{ "type": "music", "tempo": 120, "voices": [ { "instrument": { "wave": "sine" }, "notes": "C4 H4" } ] }""", "voices[0].notes", "step 2: bad note \"H4\"" },
        { """{ "type": "music", "tempo": 120, "voices": [ { "instrument": { "wave": "sine" }, "notes": ". - C4" } ] }""", "voices[0].notes", "step 2: \"-\" holds nothing" },
        { $$"""{ "type": "music", "tempo": 120, "voices": [ {{Voice}}, { "instrument": { "wave": "sine" }, "notes": "C4 . ." } ] }""", "voices[1].notes", "3 steps do not divide the loop of 4" },
        { """{ "type": "music", "tempo": 120, "voices": [ { "kit": { "k": { "wave": "noise", "freq": 9000 } }, "notes": "k s" } ] }""", "voices[0].notes", "\"s\" is not in the kit" },
        { """{ "type": "music", "tempo": 120, "voices": [ { "kit": { "k": { "wave": "noise" } }, "notes": "k" } ] }""", "voices[0].kit.k.freq", "missing" },
        { """{ "type": "music", "tempo": 120, "voices": [ { "notes": "C4" } ] }""", "voices[0].instrument", "either an instrument or a kit" },
        { """{ "type": "music", "tempo": 120, "voices": [ { "instrument": { "wave": "sine", "sustain": 0.5 }, "notes": "C4" } ] }""", "voices[0].instrument.sustain", "unknown field" },
        { """{ "type": "music", "tempo": 120, "voices": [ { "instrument": { "wave": "sine" }, "notes": ["C4", 5] } ] }""", "voices[0].notes[1]", "expected a string" },
        { """{ "type": "music", "tempo": 20, "stepsPerBeat": 1, "voices": [ { "instrument": { "wave": "sine" }, "notes": "C4 - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - - -" } ] }""", "tempo", "more than 120 s" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_description_names_its_file_and_field(string json, string field, string problem)
    {
        // Parse takes the text directly and uses the path only for reporting, so no such file
        // needs to exist.
        var e = Assert.Throws<SoundFileException>(() => SoundLibrary.Parse("sounds/Broken.json", "Broken", json));
        Assert.Equal("sounds/Broken.json", e.file);
        Assert.Equal(field, e.field);
        Assert.Contains(problem, e.problem);
        // With no field the message goes straight from file to problem, without an empty segment
        // between them.
        Assert.StartsWith(field.Length > 0 ? $"sounds/Broken.json: {field}: " : "sounds/Broken.json: ", e.Message);
    }

    [Fact]
    public void Loading_a_folder_names_the_broken_file()
    {
        var dir = Directory.CreateTempSubdirectory("gancho-sounds-").FullName;
        try
        {
            // A valid file sits beside the broken one to show that a single bad description fails
            // the whole load.
            File.WriteAllText(Path.Combine(dir, "Good.json"), $$"""{ "type": "effect", "layers": [ { {{Layer}} } ] }""");
            File.WriteAllText(Path.Combine(dir, "Bad.json"), """{ "type": "effect", "layers": [ { "wave": "tri", "freq": 1 } ] }""");
            var e = Assert.Throws<SoundFileException>(() => SoundLibrary.Load(dir));
            // The error carries the path built from the folder given to Load, not just the file
            // name.
            Assert.Equal(Path.Combine(dir, "Bad.json"), e.file);
            Assert.Equal("layers[0].wave", e.field);

            // With the bad file gone the same folder loads, and the clip's key is the file name
            // without its extension.
            File.Delete(Path.Combine(dir, "Bad.json"));
            Assert.Equal(["Good"], SoundLibrary.Load(dir).Keys);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_largest_sounds_within_the_bounds_still_load()
    {
        // Sixteen layers of 10 + 10 + 10 s make 480 s, the most a sound may take. Parsing
        // succeeds, so both the layer limit and the time limit include their end value.
        var layers = string.Join(", ", Enumerable.Repeat($$"""{ {{Layer}}, "attack": 10, "sustain": 10, "decay": 10 }""", 16));
        var effect = (EffectDescription)SoundLibrary.Parse("sounds/Big.json", "Big", $$"""{ "type": "effect", "layers": [ {{layers}} ] }""");
        Assert.Equal(480, SoundBounds.RenderedSeconds(effect), 3);
        // The game's own sounds must stay below a quarter of the limit, which leaves room for them
        // to grow. They are read from the copy beside the test binaries.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "data", "sounds"), "*.json"))
            Assert.True(SoundBounds.RenderedSeconds(SoundLibrary.ReadFile(file)) < SoundBounds.MaxRenderedSeconds / 4, file);
    }

    [Fact]
    public void A_file_past_the_size_bound_is_refused_unread()
    {
        var dir = Directory.CreateTempSubdirectory("gancho-sounds-").FullName;
        try
        {
            var file = Path.Combine(dir, "Huge.json");
            // The padding alone is 1 << 20 = 1048576 characters, so the JSON in front takes the
            // file over the limit. Trailing spaces are valid JSON, which leaves size as the only
            // reason to refuse it.
            File.WriteAllText(file, $$"""{ "type": "effect", "layers": [ { {{Layer}} } ] }""" + new string(' ', 1 << 20));
            var e = Assert.Throws<SoundFileException>(() => SoundLibrary.Load(dir));
            Assert.Equal(file, e.file);
            Assert.Contains("more than the 1048576 a sound description may have", e.problem);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_missing_folder_is_named()
    {
        // A missing folder raises the same exception type as a broken file, with the folder in the
        // file property, so a caller can handle both in one place.
        var e = Assert.Throws<SoundFileException>(() => SoundLibrary.Load("/no/such/sounds"));
        Assert.Equal("/no/such/sounds", e.file);
    }
}
