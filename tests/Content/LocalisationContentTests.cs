/*
 * Collects localisation keys from scene and template JSON and from string literals in the source,
 * then looks each one up in the Portuguese and English columns of the game's CSV. DataKeys walks
 * the JSON through Keys, and CodeKeys scans the source with a regular expression; both pair a key
 * with the file it came from so that a failure says where to look. A second test checks the CSV
 * itself for damaged characters and duplicate keys.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Gancho.Game;
using Xunit;

namespace Gancho.Tests.Content;

/// Every text the player can be shown has its words in both languages.
public sealed class LocalisationContentTests
{
    static string DataRoot => Folders.DataRoot;

    static string SourceRoot => Folders.SourceRoot;

    /// Keys in scene and template files: a localised label's "key", any field named "…Key",
    /// and any text that looks like a key.
    static IEnumerable<(string where, string key)> DataKeys()
    {
        var files = Directory.GetFiles(Path.Combine(DataRoot, "scenes"), "*.json")
            .Concat(Directory.GetFiles(Path.Combine(DataRoot, "templates"), "*.json"));
        foreach (var file in files)
        {
            var where = Path.GetRelativePath(DataRoot, file);
            // Read as the scene loader reads them: comments allowed.
            var json = JsonNode.Parse(File.ReadAllText(file), documentOptions: new System.Text.Json.JsonDocumentOptions
                { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var key in Keys(json, null)) yield return (where, key);
        }
    }

    /// <summary>
    /// Passes down the name of the nearest property, since a bare string does not know its own
    /// field. Array items keep the array's name, so each string in "tipKey": ["a", "b"] counts as a
    /// key. The root is called with null.
    /// </summary>
    static IEnumerable<string> Keys(JsonNode? node, string? field)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (name, value) in o)
                    foreach (var k in Keys(value, name)) yield return k;
                break;
            case JsonArray a:
                foreach (var item in a)
                    foreach (var k in Keys(item, field)) yield return k;
                break;
            // Numbers, booleans and nulls do not convert to a string and are passed over.
            case JsonValue v when v.TryGetValue(out string? text):
                if (field == "key" || (field?.EndsWith("Key", StringComparison.Ordinal) ?? false) || text.StartsWith("key_", StringComparison.Ordinal))
                    yield return text;
                break;
        }
    }

    /// Keys in code: text literals that look like keys, and literals looked up directly.
    static IEnumerable<(string where, string key)> CodeKeys()
    {
        // A loose "key_x" is caught by group 1. GetLocalisedValue("key_x") is matched whole from
        // its first letter, through group 2, so it is not counted twice. The second form also
        // catches keys without the key_ prefix.
        var literal = new Regex("\"(key_[A-Za-z0-9_]+)\"|GetLocalisedValue\\(\"([^\"]*)\"\\)");
        foreach (var file in Directory.GetFiles(SourceRoot, "*.cs", SearchOption.AllDirectories))
        {
            // The obj folder holds files generated by the build, not the game's source.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in literal.Matches(File.ReadAllText(file)))
                yield return (Path.GetFileName(file), m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value);
        }
    }

    [Fact]
    public void EveryKeyTheScenesAndTheCodeUseHasAPortugueseAndAnEnglishText()
    {
        var csv = new CSVLoader { csvFile = File.ReadAllText(Path.Combine(DataRoot, CSVLoader.FileName)) };
        var pt = csv.GetDictionaryValues("pt");
        var en = csv.GetDictionaryValues("en");
        var used = DataKeys().Concat(CodeKeys()).ToList();
        // Proves that the search found a key known to be in use; with a broken search, the list of
        // missing keys would be empty and the test would pass.
        Assert.Contains(used, u => u.key == NewGameButton.NewGameKey);
        // A key that is absent and one whose text is only spaces are treated alike, and lacking
        // either language is enough to be reported.
        var missing = used
            .Where(u => pt.GetValueOrDefault(u.key, "").Trim().Length == 0 || en.GetValueOrDefault(u.key, "").Trim().Length == 0)
            .Select(u => $"{u.where}: \"{u.key}\"")
            .Distinct()
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void TheTableIsReadableTextWithOneRowPerKey()
    {
        var text = File.ReadAllText(Path.Combine(DataRoot, CSVLoader.FileName));
        // U+FFFD is what decoding puts in place of bytes that are not valid text, so finding it
        // means the file was saved in another encoding.
        Assert.DoesNotContain('\uFFFD', text);
        // Skips the header and empty lines and takes what stands before the first comma as the
        // key.
        var rows = text.Split('\n').Skip(1).Where(r => r.Length > 0).Select(r => r.Split(',')[0]).ToList();
        Assert.Equal(rows.Count, rows.Distinct().Count());
    }
}
