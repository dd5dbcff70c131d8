using System.Text.RegularExpressions;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// Reads the localisation table and turns one language column into a key-to-text map. Made,
/// used and dropped inside one initialisation of <see cref="LocalisationSystem"/>.
public sealed class CSVLoader
{
    /// The packaged text resource: data/Localisation.csv.
    public const string ResourceName = "Localisation";
    public const string FileName = ResourceName + ".csv";

    public string? csvFile;
    public char lineSeparator = '\n';
    public char surround = '"';
    public string[] fieldSeparator = ["\",\""];

    // A comma splits only when an even number of quotes follows it on the row, so commas
    // inside a quoted text stay in the text.
    static readonly Regex fieldSplitter = new(",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))");

    /// Loads the table from the data folder. A missing file leaves <see cref="csvFile"/> empty
    /// and says so in the log: every text then shows empty.
    public void LoadCSV()
    {
        var file = Assets.FullPath(FileName);
        try { csvFile = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            csvFile = null;
            Log.Error($"{FileName}: the localisation table could not be read from {Assets.root} ({e.Message}); texts show empty");
        }
    }

    /// A new map from key to the text of the column whose header cell contains
    /// <paramref name="attributeId"/>; the first row with a key wins.
    public Dictionary<string, string> GetDictionaryValues(string attributeId)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (csvFile is null) return map;
        var lines = csvFile.Split(lineSeparator);
        var headers = lines[0].Split(fieldSeparator, StringSplitOptions.None);

        int attributeIndex = -1;
        for (int i = 0; i < headers.Length; i++)
            if (headers[i].Contains(attributeId, StringComparison.Ordinal))
            {
                attributeIndex = i;
                break;
            }
        if (attributeIndex < 0)
        {
            Log.Error($"{FileName}: the header row has no \"{attributeId}\" column; texts in that language show empty");
            return map;
        }

        // Leading spaces and quotes go, trailing carriage returns and quotes go; nothing else.
        char[] trimStart = [' ', surround], trimEnd = ['\r', surround];
        string Trim(string field) => field.TrimStart(trimStart).TrimEnd(trimEnd);
        for (int i = 1; i < lines.Length; i++)
        {
            var fields = fieldSplitter.Split(lines[i]);
            if (fields.Length <= attributeIndex) continue;
            map.TryAdd(Trim(fields[0]), Trim(fields[attributeIndex]));
        }
        return map;
    }
}
