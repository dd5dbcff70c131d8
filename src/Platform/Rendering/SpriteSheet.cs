using System.Globalization;
using System.Numerics;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Rendering;

/// Named pixel-art frames read from a text sheet in data/sprites/, 16 pixels per world unit.
///
///     // comment lines start with two slashes
///     base sprites/Player.txt      (optional: start from another sheet's frames...)
///     rename Gancho_ Noite_        (...renaming the ones whose names start with the first word)
///     palette
///     . clear
///     k #1A1626
///     s #D9463EFF
///     pivot 8 8                    (default pivot, pixels from the top-left; else the centre)
///     frame Gancho_idle0 pivot 8 12
///     ..kk..
///     .kssk.
///
/// A frame's rows follow its line and end at a blank line or the next directive; every row is
/// as wide as the first. A palette line in a sheet with a base recolours the base's frames too.
/// Frames keep their file order, which the skin look-up relies on.
public sealed class SpriteSheet
{
    public const float PixelsPerUnit = Units.PixelsPerUnit;

    public readonly string path;
    readonly List<Sprite> list = new();
    readonly Dictionary<string, Sprite> byName = new();

    SpriteSheet(string path) => this.path = path;

    public IReadOnlyList<Sprite> sprites => list;

    public Sprite? Find(string name) => byName.GetValueOrDefault(name);

    public Sprite Get(string name) =>
        Find(name) ?? throw new InvalidDataException($"{path}: no frame named \"{name}\"");

    public override string ToString() => path;

    // The character grids behind the frames, so a sheet built on this one can recolour them.
    readonly List<FrameSource> sources = new();
    readonly Dictionary<char, Vector4> palette = new();

    sealed record FrameSource(string name, string[] rows, Vector2 pivot);

    /// Registers sheets ("sprites/Tiles.txt") and single frames ("sprites/Tiles.txt#spikes") as assets.
    internal static void RegisterAssets()
    {
        Assets.Register(Load);
        Assets.Register(LoadFrame);
        Assets.Register(SheetFiles.List);
    }

    // The sheets directly under a folder, in name order: listed once per run, not once per frame name.
    sealed record SheetFiles(string[] paths)
    {
        public static SheetFiles List(string folder)
        {
            var full = Assets.FullPath(folder);
            if (!Directory.Exists(full)) return new SheetFiles([]);
            return new SheetFiles(Directory.GetFiles(full, "*.txt").Select(f => folder + "/" + Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray());
        }
    }

    public static SpriteSheet Load(string path)
    {
        var file = Assets.FullPath(path);
        if (!File.Exists(file)) throw new FileNotFoundException($"{path}: sprite sheet not found", file);
        return Parse(path, File.ReadAllText(file), Assets.Load<SpriteSheet>);
    }

    /// "sheet path#frame name".
    static Sprite LoadFrame(string reference)
    {
        int hash = reference.LastIndexOf('#');
        if (hash <= 0 || hash == reference.Length - 1)
            throw new InvalidDataException($"\"{reference}\" is not a frame reference (sheet path#frame name)");
        return Assets.Load<SpriteSheet>(reference[..hash]).Get(reference[(hash + 1)..]);
    }

    /// A frame by "sheet path#frame" or by its bare name, searched in the sheets directly under
    /// data/sprites in name order; null when no sheet has it. Animations name frames this way.
    public static Sprite? FindFrame(string name)
    {
        try
        {
            if (name.Contains('#')) return LoadFrame(name);
            foreach (var sheet in Assets.Load<SheetFiles>("sprites").paths)
                if (Assets.Load<SpriteSheet>(sheet).Find(name) is { } found)
                    return found;
        }
        catch (Exception e) when (e is InvalidDataException or FileNotFoundException)
        {
            Log.Error(e.Message);
        }
        return null;
    }

    /// The sprite set stored under a resource name, "Characters/Noite" for sprites/Characters/Noite.txt;
    /// null when there is none. A broken sheet is logged once and reads as none.
    public static SpriteSheet? Resource(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var path = $"sprites/{name}.txt";
        var file = Assets.FullPath(path);
        lock (missing)
        {
            if (missing.Contains(file)) return null;
            try
            {
                if (File.Exists(file)) return Assets.Load<SpriteSheet>(path);
            }
            catch (InvalidDataException e) { Log.Error(e.Message); }
            missing.Add(file);
            return null;
        }
    }

    static readonly HashSet<string> missing = new();

    /// Parses sheet text; <paramref name="loadBase"/> resolves a "base" line.
    public static SpriteSheet Parse(string path, string text, Func<string, SpriteSheet>? loadBase = null)
    {
        var sheet = new SpriteSheet(path);
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var firstLine = new Dictionary<string, int>();
        var renames = new List<(string from, string to)>();
        SpriteSheet? baseSheet = null;
        Vector2? defaultPivot = null;
        bool inPalette = false;
        (string name, int line, Vector2? pivot, List<string> rows)? frame = null;

        InvalidDataException Error(int line, string problem) => new($"{path}:{line}: {problem}");

        void EndFrame()
        {
            if (frame is not { } f) return;
            if (f.rows.Count == 0) throw Error(f.line, $"frame {f.name} has no rows");
            int w = f.rows[0].Length;
            var pivot = f.pivot ?? defaultPivot ?? new Vector2(w / 2f, f.rows.Count / 2f);
            sheet.AddSource(new FrameSource(f.name, f.rows.ToArray(), pivot));
            frame = null;
        }

        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = lines[i].Trim();
            if (line.StartsWith("//")) continue;
            if (line.Length == 0) { EndFrame(); continue; }

            bool directive = line.Contains(' ') || line == "palette";
            if (frame is { } current && !directive)
            {
                int expected = current.rows.Count == 0 ? line.Length : current.rows[0].Length;
                if (line.Length != expected)
                    throw Error(lineNo, $"row {current.rows.Count + 1} of frame {current.name} is {line.Length} pixels wide, the frame's first row is {expected}");
                foreach (var c in line)
                    if (!sheet.palette.ContainsKey(c) && !(baseSheet?.palette.ContainsKey(c) ?? false))
                        throw Error(lineNo, $"unknown palette character '{c}' in frame {current.name}");
                current.rows.Add(line);
                continue;
            }
            EndFrame();

            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (inPalette && words[0].Length == 1 && words.Length == 2)
            {
                sheet.palette[words[0][0]] = ParseColour(words[1]) ?? throw Error(lineNo, $"\"{words[1]}\" is not a colour (#RRGGBB, #RRGGBBAA or clear)");
                continue;
            }
            inPalette = false;
            switch (words[0])
            {
                case "palette" when words.Length == 1:
                    inPalette = true;
                    break;
                case "pivot" when words.Length == 3:
                    defaultPivot = ParsePivot(words[1], words[2]) ?? throw Error(lineNo, "pivot needs two numbers");
                    break;
                case "base" when words.Length == 2:
                    if (sheet.sources.Count > 0 || baseSheet is not null) throw Error(lineNo, "base must come before any frame, once");
                    if (loadBase is null) throw Error(lineNo, "this sheet cannot name a base here");
                    baseSheet = LoadBase(path, lineNo, words[1], loadBase);
                    break;
                case "rename" when words.Length == 3:
                    renames.Add((words[1], words[2]));
                    break;
                case "frame" when words.Length is 2 or 5:
                    var name = words[1];
                    if (firstLine.TryGetValue(name, out var first)) throw Error(lineNo, $"frame {name} is defined twice (first on line {first})");
                    firstLine[name] = lineNo;
                    Vector2? pivot = null;
                    if (words.Length == 5)
                    {
                        if (words[2] != "pivot") throw Error(lineNo, "expected: frame NAME [pivot X Y]");
                        pivot = ParsePivot(words[3], words[4]) ?? throw Error(lineNo, "pivot needs two numbers");
                    }
                    frame = (name, lineNo, pivot, new List<string>());
                    break;
                default:
                    throw Error(lineNo, $"cannot read \"{line}\" (expected palette, pivot, base, rename or frame NAME)");
            }
        }
        EndFrame();

        if (baseSheet is not null)
        {
            // The base's palette, with this sheet's entries taking precedence.
            foreach (var (c, colour) in baseSheet.palette) sheet.palette.TryAdd(c, colour);
            var own = sheet.sources.ToList();
            sheet.sources.Clear();
            foreach (var src in baseSheet.sources)
            {
                var renamed = Rename(src.name, renames);
                if (own.Any(o => o.name == renamed)) continue;
                sheet.sources.Add(src with { name = renamed });
            }
            sheet.sources.AddRange(own);
        }
        foreach (var src in sheet.sources) sheet.Build(src);
        return sheet;
    }

    // The sheets whose base is being loaded on this thread, outermost first: a base that is
    // already here comes back to itself and would load forever.
    [ThreadStatic] static List<string>? loadingBases;

    static SpriteSheet LoadBase(string path, int lineNo, string basePath, Func<string, SpriteSheet> loadBase)
    {
        var chain = loadingBases ??= new List<string>();
        var loading = chain.Append(path).ToList();
        int first = loading.FindIndex(p => SamePath(p, basePath));
        if (first >= 0)
        {
            var cycle = new InvalidDataException($"{path}:{lineNo}: the base chain comes back to itself: {string.Join(" → ", loading.Skip(first).Append(basePath))}");
            cycle.Data[CycleMark] = true;
            throw cycle;
        }
        chain.Add(path);
        try { return loadBase(basePath); }
        catch (Exception e) when (e is IOException || e is InvalidDataException && !e.Data.Contains(CycleMark)) { throw new InvalidDataException($"{path}:{lineNo}: base {basePath}: {e.Message}"); }
        finally { chain.RemoveAt(chain.Count - 1); }
    }

    static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(Assets.FullPath(a)), Path.GetFullPath(Assets.FullPath(b)), StringComparison.Ordinal);

    // Marks the loop's error so every sheet of the loop passes it up unchanged: it names them all.
    const string CycleMark = "base chain";

    void AddSource(FrameSource source) => sources.Add(source);

    void Build(FrameSource src)
    {
        int w = src.rows[0].Length, h = src.rows.Length;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = palette[src.rows[y][x]];
                int o = (y * w + x) * 4;
                rgba[o] = ToByte(c.X); rgba[o + 1] = ToByte(c.Y); rgba[o + 2] = ToByte(c.Z); rgba[o + 3] = ToByte(c.W);
            }
        var sprite = new Sprite(src.name, w, h, rgba, src.pivot, PixelsPerUnit);
        list.Add(sprite);
        byName[src.name] = sprite;
    }

    static string Rename(string name, List<(string from, string to)> renames)
    {
        foreach (var (from, to) in renames)
            if (name.StartsWith(from, StringComparison.Ordinal)) return to + name[from.Length..];
        return name;
    }

    static byte ToByte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0, 255);

    static Vector4? ParseColour(string s)
    {
        if (s is "clear" or "transparent") return Vector4.Zero;
        try { return Colour.Parse(s); }
        catch (FormatException) { return null; }
    }

    static Vector2? ParsePivot(string x, string y) =>
        float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out var px)
        && float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out var py)
            ? new Vector2(px, py) : null;
}
