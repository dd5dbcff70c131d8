using System.Globalization;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Platform.Rendering;

/// The game's own pixel font, read from data/fonts/Pixel.txt: glyph cells `height` pixels tall,
/// each as wide as its rows. Text is measured from these cells alone, so whether a label fits
/// its box is known without a window (the content checks measure every label this way).
/// A size is the height of a cell on the screen: size 20 draws each font pixel 2 × 2.
public sealed class PixelFont
{
    public const string DefaultPath = "fonts/Pixel.txt";

    /// One glyph: `pixels` row by row, `width` × the font's height.
    public sealed record Glyph(char character, int width, bool[] pixels);

    readonly Dictionary<char, Glyph> glyphs;

    public readonly int height;
    /// Font pixels between two glyphs.
    public readonly int spacing;
    /// Font pixels of a space.
    public readonly int spaceWidth;

    PixelFont(int height, int spacing, int spaceWidth, Dictionary<char, Glyph> glyphs)
    {
        this.height = height;
        this.spacing = spacing;
        this.spaceWidth = spaceWidth;
        this.glyphs = glyphs;
    }

    public IReadOnlyCollection<Glyph> all => glyphs.Values;

    public bool Has(char c) => c == ' ' || glyphs.ContainsKey(c);

    /// The glyph drawn for a character: a missing one shows as "?".
    public Glyph? Get(char c) => glyphs.TryGetValue(c, out var g) ? g : glyphs.GetValueOrDefault('?');

    /// Screen pixels from the top of one line to the next.
    public static float LineHeight(float size) => size * 1.2f;

    public float Width(ReadOnlySpan<char> line, float size)
    {
        int pixels = 0;
        for (int i = 0; i < line.Length; i++)
        {
            if (i > 0) pixels += spacing;
            pixels += line[i] == ' ' ? spaceWidth : Get(line[i])?.width ?? spaceWidth;
        }
        return pixels * size / height;
    }

    static readonly Dictionary<string, PixelFont> loaded = new();
    static (string root, PixelFont font)? last;

    /// The font under the current data folder, read once. A missing or broken file is logged
    /// and text is drawn as boxes rather than not at all.
    public static PixelFont current
    {
        get
        {
            // Asked for at every drawn label: the data folder rarely changes, so skip the path work.
            if (last is { } known && ReferenceEquals(known.root, Assets.root)) return known.font;
            var root = Assets.root;
            var file = Path.GetFullPath(Path.Combine(root, DefaultPath));
            lock (loaded)
            {
                if (!loaded.TryGetValue(file, out var font))
                {
                    font = Read(file);
                    loaded[file] = font;
                }
                last = (root, font);
                return font;
            }
        }
    }

    static PixelFont Read(string file)
    {
        try { return Load(file); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            return Boxes();
        }
    }

    /// Reads a font file: "height N", "spacing N", "space N", then for every glyph a line
    /// "glyph C" and `height` rows of "#" (ink) and "." (clear). Lines starting "//" between
    /// glyphs are comments. Throws InvalidDataException naming the file and line.
    public static PixelFont Load(string file)
    {
        var lines = File.ReadAllLines(file);
        int height = 0, spacing = 1, space = 3;
        var glyphs = new Dictionary<char, Glyph>();
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            var at = $"{file}, line {i + 1}";
            if (line.StartsWith("glyph ", StringComparison.Ordinal))
            {
                if (height <= 0) throw new InvalidDataException($"{at}: \"height\" must come before the first glyph");
                if (line.Length != 7) throw new InvalidDataException($"{at}: \"glyph\" takes one character, got \"{line[6..]}\"");
                char c = line[6];
                if (!glyphs.TryAdd(c, ReadGlyph(lines, i + 1, c, height, file)))
                    throw new InvalidDataException($"{at}: glyph \"{c}\" is drawn twice");
                i += height;
                continue;
            }
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 64)
                throw new InvalidDataException($"{at}: expected \"height N\", \"spacing N\", \"space N\" or \"glyph C\", got \"{line}\"");
            switch (parts[0])
            {
                case "height" when n > 0: height = n; break;
                case "spacing": spacing = n; break;
                case "space": space = n; break;
                default: throw new InvalidDataException($"{at}: unknown setting \"{line}\"");
            }
        }
        if (glyphs.Count == 0) throw new InvalidDataException($"{file}: no glyphs");
        return new PixelFont(height, spacing, space, glyphs);
    }

    static Glyph ReadGlyph(string[] lines, int first, char c, int height, string file)
    {
        if (first + height > lines.Length)
            throw new InvalidDataException($"{file}, line {first}: glyph \"{c}\" needs {height} rows");
        int width = lines[first].TrimEnd('\r').Length;
        var pixels = new bool[width * height];
        for (int row = 0; row < height; row++)
        {
            var text = lines[first + row].TrimEnd('\r');
            if (width == 0 || text.Length != width || text.Any(ch => ch is not ('#' or '.')))
                throw new InvalidDataException($"{file}, line {first + row + 1}: glyph \"{c}\": every row must be {Math.Max(width, 1)} of \"#\" and \".\"");
            for (int x = 0; x < width; x++) pixels[row * width + x] = text[x] == '#';
        }
        return new Glyph(c, width, pixels);
    }

    // Stands in for a font that could not be read: every character a hollow box.
    static PixelFont Boxes()
    {
        const int w = 4, h = 10;
        var pixels = new bool[w * h];
        for (int y = 1; y < 8; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = y == 1 || y == 7 || x == 0 || x == w - 1;
        return new PixelFont(h, 1, 3, new Dictionary<char, Glyph> { ['?'] = new('?', w, pixels) });
    }
}
