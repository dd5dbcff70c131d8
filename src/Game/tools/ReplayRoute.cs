using System.Globalization;
using System.Numerics;
using System.Text;

namespace Gancho.Game;

/// The way a finished proof went through its level: the character's position every few frames,
/// kept beside the plan (`<Level>.route`). When frame timing changes and a proof has to be made
/// again, how far along this route a try gets is a truer measure of progress than how long it
/// lives: a swing that misses dies late, far from the route.
public sealed class ReplayRoute
{
    const int Every = 10;
    const float Near = 1.5f;
    // How many points ahead a try may skip to: a little faster or slower is still the route.
    const int Lookahead = 6;

    public readonly List<Vector2> points = new();

    public static ReplayRoute From(IReadOnlyList<Vector2> path)
    {
        var route = new ReplayRoute();
        for (int i = 0; i < path.Count; i += Every) route.points.Add(path[i]);
        if (path.Count > 0) route.points.Add(path[^1]);
        return route;
    }

    /// How many of the route's points a path passed, in order.
    public int Progress(IReadOnlyList<Vector2> path)
    {
        int reached = 0;
        foreach (var p in path)
            for (int k = reached; k < Math.Min(points.Count, reached + Lookahead); k++)
                if (Vector2.Distance(p, points[k]) <= Near)
                {
                    reached = k + 1;
                    break;
                }
        return reached;
    }

    public void Save(string file)
    {
        var sb = new StringBuilder("# Where the proof went, every ").Append(Every).Append(" frames; made by --make-replay.\n");
        foreach (var p in points)
            sb.Append(p.X.ToString("F2", CultureInfo.InvariantCulture)).Append(' ').Append(p.Y.ToString("F2", CultureInfo.InvariantCulture)).Append('\n');
        File.WriteAllText(file, sb.ToString());
    }

    public static ReplayRoute Load(string file)
    {
        var route = new ReplayRoute();
        int n = 0;
        foreach (var raw in File.ReadAllLines(file))
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length != 2 || !float.TryParse(w[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
                throw new ReplayFormatException($"route {file} line {n}: a point is \"X Y\"");
            route.points.Add(new Vector2(x, y));
        }
        return route;
    }
}
