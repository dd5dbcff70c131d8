namespace Gancho.Platform.Rendering;

/// A text as it goes into its box: its lines, the size they are drawn at, and whether it still
/// overflows the box (then drawing clips it).
public readonly record struct FittedText(string[] lines, float size, bool clipped);

/// Fits a text to a box: at its own size if it fits, else at the largest size down to the
/// smallest that fits; failing that, wrapped at spaces at the smallest size; what still
/// overflows is clipped to the box.
public static class TextFit
{
    const float Slack = 0.01f;

    public static FittedText Fit(PixelFont font, string text, float width, float height, float size, float minSize)
    {
        var lines = text.Split('\n');
        minSize = MathF.Max(1, MathF.Min(minSize, size));
        for (float s = size; s > minSize; s -= 1)
            if (Fits(font, lines, width, height, s)) return new FittedText(lines, s, false);
        if (Fits(font, lines, width, height, minSize)) return new FittedText(lines, minSize, false);
        var wrapped = Wrap(font, lines, width, minSize);
        return new FittedText(wrapped, minSize, !Fits(font, wrapped, width, height, minSize));
    }

    /// Wrapped at spaces at its own size, and smaller only when the wrapped lines overflow, so a
    /// text typed letter by letter keeps its size as it grows.
    public static FittedText FitWrapped(PixelFont font, string text, float width, float height, float size, float minSize)
    {
        var lines = text.Split('\n');
        minSize = MathF.Max(1, MathF.Min(minSize, size));
        for (float s = size; s > minSize; s -= 1)
        {
            var wrapped = Wrap(font, lines, width, s);
            if (Fits(font, wrapped, width, height, s)) return new FittedText(wrapped, s, false);
        }
        var smallest = Wrap(font, lines, width, minSize);
        return new FittedText(smallest, minSize, !Fits(font, smallest, width, height, minSize));
    }

    /// Screen pixels from the top of the first line to the bottom of the last.
    public static float BlockHeight(int lines, float size) => lines <= 0 ? 0 : size + (lines - 1) * PixelFont.LineHeight(size);

    static bool Fits(PixelFont font, string[] lines, float width, float height, float size)
    {
        if (BlockHeight(lines.Length, size) > height + Slack) return false;
        foreach (var line in lines)
            if (font.Width(line, size) > width + Slack) return false;
        return true;
    }

    // Greedy, at spaces; a word wider than the box keeps a line of its own.
    static string[] Wrap(PixelFont font, string[] lines, float width, float size)
    {
        var result = new List<string>();
        foreach (var line in lines)
        {
            var words = line.Split(' ');
            string current = words[0];
            for (int i = 1; i < words.Length; i++)
            {
                var longer = current + " " + words[i];
                if (font.Width(longer, size) <= width + Slack) current = longer;
                else
                {
                    result.Add(current);
                    current = words[i];
                }
            }
            result.Add(current);
        }
        return result.ToArray();
    }
}
