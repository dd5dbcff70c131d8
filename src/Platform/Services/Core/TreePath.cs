using System.Globalization;
using System.Text;

namespace Gancho.Platform.Services;

/// Paths of the cloud database and the checks made on what is stored under "users/(id)".
public static class TreePath
{
    public const int MaxSegmentLength = 128;
    public const int MaxDepth = 16;
    public const int MaxTextLength = 4096;

    /// The four statistics that anyone signed in may read for the scoreboard.
    public static readonly string[] Statistics = ["username", "xp", "kills", "deaths"];

    public static string[] Split(string path)
    {
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length > MaxDepth) throw Invalid($"a path has at most {MaxDepth} parts");
        foreach (var s in segments)
        {
            if (s.Length > MaxSegmentLength) throw Invalid($"a path part has at most {MaxSegmentLength} characters");
            foreach (char ch in s)
                if (ch is '.' or '#' or '$' or '[' or ']' || char.IsControl(ch))
                    throw Invalid("a path part may not hold . # $ [ ] or control characters");
        }
        return segments;
    }

    /// Checks a value written at users/(id)/(rest): the statistics have fixed types and ranges.
    public static void CheckValue(string rest, object value, int maxNameLength)
    {
        switch (rest, value)
        {
            case ("username", string name):
                CheckName(name, maxNameLength);
                break;
            case ("username", _):
                throw Invalid("\"username\" is a text");
            case ("xp" or "kills" or "deaths", long n):
                if (n < int.MinValue || n > int.MaxValue) throw Invalid($"\"{rest}\" must fit a signed 32-bit integer");
                break;
            case ("xp" or "kills" or "deaths", _):
                throw Invalid($"\"{rest}\" is an integer");
            case (_, string text) when text.Length > MaxTextLength:
                throw Invalid($"a text value has at most {MaxTextLength} characters");
        }
    }

    /// A username or display name: at most maxLength characters (as a reader counts them), no control characters.
    public static void CheckName(string name, int maxLength)
    {
        if (!name.IsNormalized(NormalizationForm.FormC)) name = name.Normalize(NormalizationForm.FormC);
        if (new StringInfo(name).LengthInTextElements > maxLength) throw Invalid($"a username has at most {maxLength} characters");
        if (name.Any(char.IsControl)) throw Invalid("a username may not hold control characters");
    }

    static ServiceException Invalid(string why) => new(ServiceErrorCode.InvalidValue, why);
}
