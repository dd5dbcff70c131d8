using System.Text;

namespace Gancho.Platform.Rendering;

/// Breaks text into lines no wider than a width, at spaces; a word wider than the whole line is
/// cut between letters. Existing line breaks are kept.
public static class TextWrap
{
    public static string Wrap(string text, float width, Func<string, float> measure)
    {
        if (text.Length == 0 || width <= 0) return text;
        var result = new StringBuilder(text.Length + 8);
        var paragraphs = text.Split('\n');
        for (int p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0) result.Append('\n');
            var line = new StringBuilder();
            foreach (var word in paragraphs[p].Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= width) { line.Clear().Append(candidate); continue; }
                if (line.Length > 0) { result.Append(line).Append('\n'); line.Clear(); }
                var rest = word;
                while (rest.Length > 1 && measure(rest) > width)
                {
                    int fit = 1;
                    while (fit < rest.Length && measure(rest[..(fit + 1)]) <= width) fit++;
                    result.Append(rest[..fit]).Append('\n');
                    rest = rest[fit..];
                }
                line.Append(rest);
            }
            result.Append(line);
        }
        return result.ToString();
    }
}
