using System.Text;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// Reads the localisation table and turns one language column into a key-to-text map. Made,
/// used and dropped inside one initialisation of <see cref="LocalisationSystem"/>.
///
/// The table is CSV as RFC 4180 has it, so it survives a spreadsheet program: a field may be
/// quoted, a doubled quote inside quotes is one quote, a comma or a line break inside quotes
/// belongs to the text; rows end in LF or CRLF; a UTF-8 byte-order mark is ignored; the header
/// may be quoted or not. Spaces before a field (and around a quoted one) are dropped, trailing
/// spaces and tabs kept.
public sealed class CSVLoader
{
    /// The packaged text resource: data/Localisation.csv.
    public const string ResourceName = "Localisation";
    public const string FileName = ResourceName + ".csv";

    public string? csvFile;
    public char lineSeparator = '\n';
    public char surround = '"';
    public char fieldSeparator = ',';

    /// Loads the table from the data folder. A missing file leaves <see cref="csvFile"/> empty
    /// and says so in the log: every text then shows empty. UTF-8 is expected (UTF-16 with its
    /// byte-order mark is understood); a file that is not, as a spreadsheet saves "CSV" in the
    /// Windows code page, is read as Latin-1, which holds every Portuguese letter.
    public void LoadCSV()
    {
        var file = Assets.FullPath(FileName);
        try
        {
            try
            {
                using var reader = new StreamReader(file, new UTF8Encoding(false, throwOnInvalidBytes: true), detectEncodingFromByteOrderMarks: true);
                csvFile = reader.ReadToEnd();
            }
            catch (DecoderFallbackException)
            {
                csvFile = File.ReadAllText(file, Encoding.Latin1);
                Log.Warning($"{FileName}: the table is not UTF-8; read as Latin-1 (save it as \"CSV UTF-8\" to keep every character)");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            csvFile = null;
            Log.Error($"{FileName}: the localisation table could not be read from {Assets.root} ({e.Message}); texts show empty");
        }
    }

    /// A new map from key to the text of the column whose header cell contains
    /// <paramref name="attributeId"/>; the first row with a key wins. Every row left out is
    /// logged with its line.
    public Dictionary<string, string> GetDictionaryValues(string attributeId)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (csvFile is null) return map;
        using var rows = Rows(csvFile).GetEnumerator();
        if (!rows.MoveNext())
        {
            Log.Error($"{FileName}: the table is empty; texts show empty");
            return map;
        }
        var headers = rows.Current.fields;
        int attributeIndex = headers.FindIndex(h => h.Contains(attributeId, StringComparison.Ordinal));
        if (attributeIndex < 0)
        {
            Log.Error($"{FileName}: the header row has no \"{attributeId}\" column; texts in that language show empty");
            return map;
        }

        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        while (rows.MoveNext())
        {
            var (line, fields) = rows.Current;
            if (fields.Count == 1 && fields[0].Length == 0) continue;
            var key = fields[0];
            if (fields.Count <= attributeIndex)
                Log.Warning($"{FileName}: line {line}: the row of \"{Short(key)}\" has no \"{attributeId}\" field; skipped for that language");
            else if (firstLine.TryGetValue(key, out int first))
                Log.Warning($"{FileName}: line {line}: \"{Short(key)}\" is written again (first on line {first}); this row is skipped for \"{attributeId}\"");
            else
            {
                firstLine[key] = line;
                map[key] = fields[attributeIndex];
            }
        }
        return map;
    }

    // A key as a log line can show it: short, and on one line.
    static string Short(string text) =>
        (text.Length <= 40 ? text : text[..40] + "…").Replace("\r", "\\r").Replace("\n", "\\n");

    /// The rows of the text, each with the line it starts on. One pass, each character looked at
    /// once, however many fields a line has.
    IEnumerable<(int line, List<string> fields)> Rows(string text)
    {
        int i = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0, n = text.Length, line = 1;
        var field = new StringBuilder();
        bool AtRowEnd(int at) => at >= n || text[at] == lineSeparator;
        while (i < n)
        {
            int rowLine = line;
            var fields = new List<string>();
            while (true)
            {
                field.Clear();
                while (i < n && text[i] == ' ') i++;
                if (i < n && text[i] == surround)
                {
                    int openLine = line;
                    i = Quoted(text, i + 1, field, ref line);
                    if (i > n)
                    {
                        Log.Error($"{FileName}: line {openLine}: a quoted field is never closed; it runs to the end of the file");
                        i = n;
                    }
                    // Text after the closing quote is kept as it stands; spaces alone are dropped.
                    int after = i;
                    while (i < n && text[i] != fieldSeparator && text[i] != lineSeparator) i++;
                    var rest = text.AsSpan(after, i - after).TrimEnd('\r');
                    if (rest.Trim(' ').Length > 0) field.Append(rest);
                }
                else
                {
                    int start = i;
                    while (i < n && text[i] != fieldSeparator && text[i] != lineSeparator) i++;
                    int end = i;
                    if (end > start && text[end - 1] == '\r' && AtRowEnd(i)) end--;
                    field.Append(text, start, end - start);
                }
                fields.Add(field.ToString());
                if (i < n && text[i] == fieldSeparator) { i++; continue; }
                if (i < n) { i++; line++; }
                break;
            }
            yield return (rowLine, fields);
        }
    }

    /// Reads a quoted field's text from just after its opening quote; returns the index after the
    /// closing quote, or n + 1 when the text ends first. Line breaks inside become LF.
    int Quoted(string text, int i, StringBuilder field, ref int line)
    {
        int n = text.Length;
        while (i < n)
        {
            char c = text[i];
            if (c == surround)
            {
                if (i + 1 < n && text[i + 1] == surround) { field.Append(surround); i += 2; continue; }
                return i + 1;
            }
            if (c == '\r' && i + 1 < n && text[i + 1] == '\n') { i++; continue; }
            if (c == '\n') line++;
            field.Append(c);
            i++;
        }
        return n + 1;
    }
}
