using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gancho.Platform.Storage;

/// The one place data files' JSON is read. Comments and trailing commas are allowed. A key
/// written twice in one object, or an escape that is half of a character, makes the file
/// unreadable: System.Text.Json would silently keep one of the two keys (or throw later, deep in
/// whatever reads the value) and would throw on first reading such a string.
public static class JsonFile
{
    const int MaxDepth = 64;

    static readonly JsonReaderOptions readerOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    static readonly JsonDocumentOptions documentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    /// The file's text as a tree; null for a file holding only `null`. <paramref name="file"/>
    /// only names it in errors.
    public static JsonNode? Parse(string file, string text)
    {
        // The tree keeps its own copy of the bytes, so the checked ones go back to the pool.
        var body = text.AsSpan().TrimStart('\uFEFF');
        var utf8 = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(body.Length));
        try
        {
            int length = Encoding.UTF8.GetBytes(body, utf8);
            Walk(utf8, length, file, null);
            return JsonNode.Parse(utf8.AsSpan(0, length), documentOptions: documentOptions);
        }
        finally { ArrayPool<byte>.Shared.Return(utf8); }
    }

    /// The same checks, read as a document (for readers that walk elements).
    public static JsonDocument ParseDocument(string file, string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text.TrimStart('\uFEFF'));
        Walk(utf8, utf8.Length, file, null);
        return JsonDocument.Parse(utf8, documentOptions);
    }

    /// A problem found after parsing, at the value of <paramref name="path"/>, with its line.
    public static JsonFileException Problem(string file, string text, string path, string problem) =>
        new(file, LineOf(text, path), path, problem);

    /// The line on which the value at <paramref name="path"/> (as errors write it) starts, for
    /// readers that find a problem after parsing; 0 when there is no such value.
    public static int LineOf(string text, string path)
    {
        int found = 0;
        var utf8 = Encoding.UTF8.GetBytes(text.TrimStart('\uFEFF'));
        try { Walk(utf8, utf8.Length, "", (p, line) => { if (found == 0 && p == path) found = line; }); }
        catch (Exception e) when (e is JsonFileException or JsonException) { }
        return found;
    }

    /// An object or array being read. Levels are kept for reuse at their depth, keys are compared
    /// as the bytes of the text, and paths are only spelt out when a value needs naming, so a good
    /// file costs next to nothing beyond the reader itself.
    sealed class Level
    {
        byte[] utf8 = [];
        public Level? parent;
        public bool isObject;
        public int index;
        // The object's keys so far: a range of the text, or the decoded bytes of an escaped key.
        readonly List<(int start, int length, byte[]? decoded, int line)> keys = new();
        // Past a dozen keys a map is quicker than comparing with each.
        Dictionary<string, int>? many;

        public void Reset(byte[] utf8, Level? parent, bool isObject)
        {
            this.utf8 = utf8;
            this.parent = parent;
            this.isObject = isObject;
            index = 0;
            keys.Clear();
            many = null;
        }

        ReadOnlySpan<byte> Key(int i) => keys[i].decoded ?? utf8.AsSpan(keys[i].start, keys[i].length);

        /// Adds the object's next key; false, with the line of the first, when it has it already.
        public bool AddKey(ReadOnlySpan<byte> name, int start, byte[]? decoded, int line, out int first)
        {
            first = 0;
            if (many is not null)
            {
                var text = Encoding.UTF8.GetString(name);
                if (!many.TryAdd(text, line)) { first = many[text]; return false; }
            }
            else
                for (int i = 0; i < keys.Count; i++)
                    if (Key(i).SequenceEqual(name)) { first = keys[i].line; return false; }
            keys.Add((start, name.Length, decoded, line));
            if (many is null && keys.Count > 12)
            {
                many = new Dictionary<string, int>(StringComparer.Ordinal);
                for (int i = 0; i < keys.Count; i++) many[Encoding.UTF8.GetString(Key(i))] = keys[i].line;
            }
            return true;
        }

        public string path => parent is null ? "" : Join(parent.path, parent.Child());

        /// The name its current value has inside it: the last key, or the index.
        public string Child() => isObject ? (keys.Count > 0 ? Encoding.UTF8.GetString(Key(keys.Count - 1)) : "") : $"[{index}]";

        public string ChildPath() => Join(path, Child());

        static string Join(string outer, string inner) =>
            outer.Length == 0 || inner.StartsWith('[') ? outer + inner : $"{outer}.{inner}";
    }

    // The levels of the last walk on this thread, ready for the next file.
    [ThreadStatic] static List<Level>? pool;

    /// One pass of the reader over the text: every key checked against its object's others,
    /// every escaped string decoded once. <paramref name="visit"/> sees each value's path and line.
    static void Walk(byte[] utf8, int length, string file, Action<string, int>? visit)
    {
        var reader = new Utf8JsonReader(utf8.AsSpan(0, length), readerOptions);
        var levels = pool ??= new List<Level>();
        int depth = 0;
        Level? top = null;
        int line = 1, counted = 0;
        int LineAt(long offset)
        {
            for (; counted < offset; counted++)
                if (utf8[counted] == (byte)'\n') line++;
            return line;
        }
        string ValuePath() => top?.ChildPath() ?? "";
        void AfterValue()
        {
            if (top is { isObject: false }) top.index++;
        }
        try
        {
            while (reader.Read())
            {
                int at = LineAt(reader.TokenStartIndex);
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        byte[]? decoded = reader.ValueIsEscaped ? Encoding.UTF8.GetBytes(Decode(ref reader, file, at, top!)) : null;
                        var name = decoded ?? reader.ValueSpan;
                        if (!top!.AddKey(name, (int)reader.TokenStartIndex + 1, decoded, at, out int first))
                            throw new JsonFileException(file, at, top.path, $"\"{Encoding.UTF8.GetString(name)}\" is written twice (first on line {first})");
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        visit?.Invoke(ValuePath(), at);
                        if (levels.Count == depth) levels.Add(new Level());
                        levels[depth].Reset(utf8, top, reader.TokenType == JsonTokenType.StartObject);
                        top = levels[depth++];
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        top = top!.parent;
                        depth--;
                        AfterValue();
                        break;
                    case JsonTokenType.String:
                        visit?.Invoke(ValuePath(), at);
                        // Text from a .NET string has no lone surrogate; only an escape can make one.
                        if (reader.ValueIsEscaped) Decode(ref reader, file, at, null, top);
                        AfterValue();
                        break;
                    default:
                        visit?.Invoke(ValuePath(), at);
                        AfterValue();
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            var reason = e.Message;
            int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut];
            int errorLine = (int)(e.LineNumber ?? 0) + 1;
            throw new JsonFileException(file, errorLine, "", $"not valid JSON at column {(e.BytePositionInLine ?? 0) + 1}: {reason}");
        }
    }

    /// A key (named by its object) or a string value (named by its own path), decoded.
    static string Decode(ref Utf8JsonReader reader, string file, int line, Level? keyOf, Level? valueIn = null)
    {
        try { return reader.GetString()!; }
        catch (InvalidOperationException)
        {
            var path = keyOf is not null ? keyOf.path : valueIn?.ChildPath() ?? "";
            throw new JsonFileException(file, line, path, $"the escape {LoneSurrogate(reader.ValueSpan)} is half of a character (a lone surrogate)");
        }
    }

    /// The first \uXXXX escape in raw string bytes that is a surrogate without its partner. The
    /// reader has already checked the escapes' syntax, so every \u has its four hex digits.
    static string LoneSurrogate(ReadOnlySpan<byte> raw)
    {
        string? high = null;
        for (int i = 0; i < raw.Length; i++)
        {
            bool unicodeEscape = raw[i] == (byte)'\\' && raw[i + 1] == (byte)'u';
            if (!unicodeEscape)
            {
                if (high is not null) return high;
                if (raw[i] == (byte)'\\') i++;
                continue;
            }
            var hex = Encoding.ASCII.GetString(raw.Slice(i + 2, 4));
            int code = Convert.ToInt32(hex, 16);
            i += 5;
            if (code is >= 0xDC00 and <= 0xDFFF)
            {
                if (high is null) return $"\\u{hex}";
                high = null;
            }
            else if (high is not null) return high;
            else if (code is >= 0xD800 and <= 0xDBFF) high = $"\\u{hex}";
        }
        return high ?? "\\u";
    }
}
