using System.Globalization;
using System.Numerics;
using System.Text;

namespace Gancho.Game;

/// What a recorded line changes from its frame on.
public enum ReplayChange { Hold, Pointer, Lift, Window, Type }

/// One line of a replay: from frame `frame` on, the held actions are `actions` (Hold), pointer
/// `pointer` is down at `position` (Pointer) or up (Lift), or the window has size `position`;
/// or on frame `frame` only, `text` is typed into the field being edited (Type).
public sealed record ReplayEvent(long frame, ReplayChange change, string[] actions, int pointer, Vector2 position, string text = "");

/// A bad replay file: the message names the file and the line.
public sealed class ReplayFormatException(string message) : Exception(message);

/// A recorded play session as plain text, kept stable so old replays keep playing:
///
///     gancho-replay 1
///     scene Fase1
///     seed 1
///     1 window 1024 512
///     1 -
///     12 Right
///     30 Jump,Right
///     95 pointer 0 512.5 300
///     97 lift 0
///     600 end
///
/// After the header, lines in frame order (frames count from 1): "F A,B" holds exactly those
/// actions from frame F ("-" for none); "F pointer ID X Y" puts a pointer down or moves it
/// (window pixels, y down); "F lift ID" lets it go; "F window W H" is the window's size;
/// "F end" is the last frame; "F type "TEXT"" types TEXT on frame F, a JSON string whose control
/// characters are the editing keys (\t Tab, \n Enter, \b Backspace, the others of EditKeys). A line
/// is written only when something changes. "#" starts a comment line.
public sealed class ReplayFile
{
    public const string Magic = "gancho-replay";
    public const int Version = 1;
    public static readonly Vector2 DefaultWindow = new(1024, 512);

    public string scene = "";
    public int seed = 1;
    /// The last frame of the session.
    public long end;
    public readonly List<ReplayEvent> events = new();
    /// The source line of each event, for error messages.
    readonly List<int> lines = new();

    public void Add(ReplayEvent e, int line = 0)
    {
        events.Add(e);
        lines.Add(line);
    }

    public int LineOf(int eventIndex) => eventIndex < lines.Count ? lines[eventIndex] : 0;

    public static ReplayFile Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"replay {path}: cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    public static ReplayFile Parse(string text, string name)
    {
        var replay = new ReplayFile();
        var raw = text.Replace("\r\n", "\n").Split('\n');
        int stage = 0;   // 0 magic, 1 scene, 2 seed, 3 events, 4 after the end
        long lastFrame = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            var line = raw[i].Trim();
            int number = i + 1;
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            ReplayFormatException Bad(string why) => new($"replay {name} line {number}: {why} (\"{line}\")");

            switch (stage)
            {
                case 0:
                    if (words.Length != 2 || words[0] != Magic) throw Bad($"expected \"{Magic} {Version}\" first");
                    if (words[1] != Version.ToString(CultureInfo.InvariantCulture)) throw Bad($"version {words[1]} is not known; this game plays version {Version}");
                    stage = 1;
                    continue;
                case 1:
                    if (words.Length != 2 || words[0] != "scene") throw Bad("expected \"scene NAME\"");
                    replay.scene = words[1];
                    stage = 2;
                    continue;
                case 2:
                    if (words.Length != 2 || words[0] != "seed" || !int.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out replay.seed))
                        throw Bad("expected \"seed N\"");
                    stage = 3;
                    continue;
                case 4:
                    throw Bad("nothing may follow the end");
            }

            if (!long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1)
                throw Bad("a line starts with its frame number, 1 or more");
            if (frame < lastFrame) throw Bad($"frame {frame} comes after frame {lastFrame}");
            lastFrame = frame;
            string kind = words.Length > 1 ? words[1] : "";
            if (kind == "type")
            {
                replay.Add(new ReplayEvent(frame, ReplayChange.Type, [], 0, Vector2.Zero, TypedText(line, Bad)), number);
                continue;
            }
            switch (kind)
            {
                case "end" when words.Length == 2:
                    replay.end = frame;
                    stage = 4;
                    break;
                case "pointer" when words.Length == 5:
                    replay.Add(new ReplayEvent(frame, ReplayChange.Pointer, [], PointerId(words[2]), new Vector2(Coordinate(words[3]), Coordinate(words[4]))), number);
                    break;
                case "lift" when words.Length == 3:
                    replay.Add(new ReplayEvent(frame, ReplayChange.Lift, [], PointerId(words[2]), Vector2.Zero), number);
                    break;
                case "window" when words.Length == 4:
                    var size = new Vector2(Coordinate(words[2]), Coordinate(words[3]));
                    if (!(size.X >= 1 && size.Y >= 1)) throw Bad("a window is at least 1 × 1");
                    replay.Add(new ReplayEvent(frame, ReplayChange.Window, [], 0, size), number);
                    break;
                case "end" or "pointer" or "lift" or "window":
                    throw Bad($"\"{kind}\" has the wrong number of values");
                default:
                    if (words.Length != 2) throw Bad("expected \"F A,B,C\" (the actions held, \"-\" for none)");
                    var actions = kind == "-" ? Array.Empty<string>() : kind.Split(',');
                    if (actions.Any(a => a.Length == 0)) throw Bad("an empty action name");
                    replay.Add(new ReplayEvent(frame, ReplayChange.Hold, actions, 0, Vector2.Zero), number);
                    break;
            }

            int PointerId(string s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id) ? id : throw Bad("a pointer id is a whole number");
            float Coordinate(string s) =>
                float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : throw Bad($"\"{s}\" is not a number");
        }
        if (stage < 3) throw new ReplayFormatException($"replay {name}: the header (\"{Magic} {Version}\", \"scene NAME\", \"seed N\") is incomplete");
        if (stage < 4) throw new ReplayFormatException($"replay {name}: no \"F end\" line; the file is cut short");
        return replay;
    }

    // The text of "F type "TEXT"": everything after "type " is one JSON string.
    static string TypedText(string line, Func<string, ReplayFormatException> bad)
    {
        int at = line.IndexOf(" type", StringComparison.Ordinal) + " type".Length;
        string literal = line[at..].Trim();
        if (literal.Length < 2 || literal[0] != '"') throw bad("\"type\" takes one quoted text, as \"F type \"abc\"\"");
        try
        {
            string? text = System.Text.Json.JsonSerializer.Deserialize<string>(literal);
            if (string.IsNullOrEmpty(text)) throw bad("\"type\" needs some text");
            return text;
        }
        catch (System.Text.Json.JsonException) { throw bad("the typed text is not one quoted text with JSON escapes"); }
    }

    /// The actions the replay holds that the input map does not know, with their lines.
    public IEnumerable<string> UnknownActions(Func<string, bool> isAction, string name)
    {
        for (int i = 0; i < events.Count; i++)
            foreach (var a in events[i].actions)
                if (!isAction(a)) yield return $"replay {name} line {LineOf(i)}: no action \"{a}\" in input.json";
    }

    public string Write()
    {
        var sb = new StringBuilder();
        sb.Append(Magic).Append(' ').Append(Version).Append('\n');
        sb.Append("scene ").Append(scene).Append('\n');
        sb.Append("seed ").Append(seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var e in events)
        {
            sb.Append(e.frame.ToString(CultureInfo.InvariantCulture)).Append(' ');
            switch (e.change)
            {
                case ReplayChange.Hold:
                    sb.Append(e.actions.Length == 0 ? "-" : string.Join(',', e.actions));
                    break;
                case ReplayChange.Pointer:
                    sb.Append("pointer ").Append(e.pointer.ToString(CultureInfo.InvariantCulture)).Append(' ')
                        .Append(Number(e.position.X)).Append(' ').Append(Number(e.position.Y));
                    break;
                case ReplayChange.Lift:
                    sb.Append("lift ").Append(e.pointer.ToString(CultureInfo.InvariantCulture));
                    break;
                case ReplayChange.Window:
                    sb.Append("window ").Append(Number(e.position.X)).Append(' ').Append(Number(e.position.Y));
                    break;
                case ReplayChange.Type:
                    sb.Append("type ").Append(System.Text.Json.JsonSerializer.Serialize(e.text, typeJson));
                    break;
            }
            sb.Append('\n');
        }
        sb.Append(end.ToString(CultureInfo.InvariantCulture)).Append(" end\n");
        return sb.ToString();
    }

    // Every character outside printable ASCII escaped, so a file stays one line per event in any editor.
    static readonly System.Text.Json.JsonSerializerOptions typeJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Default };

    static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
