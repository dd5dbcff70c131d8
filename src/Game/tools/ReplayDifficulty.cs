using System.Globalization;
using System.Text;

namespace Gancho.Game;

/// How hard a level's proof is, measured by playing it: its jumps and grapples, its time and
/// deaths, and for every press of jump or grapple how many frames early or late it may come
/// (with its release moved alike) and the level still be finished with no more deaths.
public static class ReplayDifficulty
{
    public sealed record Press(long frame, string action, int early, int late)
    {
        public int window => early + late + 1;
    }

    public sealed record Row(string level, int jumps, int grapples, double seconds, int deaths, List<Press> presses)
    {
        public Press? narrowest => presses.OrderBy(p => p.window).FirstOrDefault();
    }

    // Beyond this many frames either way a press counts as loose.
    public const int MaxShift = 10;

    /// The row of a replay; `onlyAt` limits the windows to the press at that frame.
    public static Row Measure(ReplayFile replay, string dataRoot, long? onlyAt = null)
    {
        var baseline = ReplayRun.Play(replay, dataRoot);
        if (!baseline.finished) throw new InvalidDataException(baseline.Describe() ?? $"{replay.scene}: the replay does not finish its level");
        var presses = new List<Press>();
        foreach (var (press, release, action) in Presses(replay))
        {
            if (onlyAt is { } at && replay.events[press].frame != at) continue;
            bool Finishes(int d)
            {
                var moved = Shift(replay, press, release, d);
                if (moved is null) return false;
                // A death past the proof's own already fails it: stop there.
                var w = ReplayRun.Play(moved, dataRoot, stop: w => w.deaths > baseline.deaths);
                return w.finished && w.deaths <= baseline.deaths;
            }
            int early = 0, late = 0;
            while (early < MaxShift && Finishes(-(early + 1))) early++;
            while (late < MaxShift && Finishes(late + 1)) late++;
            presses.Add(new Press(replay.events[press].frame, action, early, late));
        }
        return new Row(replay.scene, baseline.jumps, baseline.grapples, baseline.leftAt / 60.0, baseline.deaths, presses);
    }

    /// Each press: the event where Jump or Grapple starts being held, the event where it stops
    /// (or -1), and the action.
    static IEnumerable<(int press, int release, string action)> Presses(ReplayFile replay)
    {
        var held = Array.Empty<string>();
        var holds = Enumerable.Range(0, replay.events.Count).Where(i => replay.events[i].change == ReplayChange.Hold).ToList();
        for (int k = 0; k < holds.Count; k++)
        {
            var now = replay.events[holds[k]].actions;
            foreach (var action in new[] { "Jump", "Grapple" })
            {
                if (!now.Contains(action) || held.Contains(action)) continue;
                int release = -1;
                for (int m = k + 1; m < holds.Count && release < 0; m++)
                    if (!replay.events[holds[m]].actions.Contains(action)) release = holds[m];
                yield return (holds[k], release, action);
            }
            held = now;
        }
    }

    /// The replay with the press, its release and the lines between moved by d frames, or null
    /// where that would pass a line outside them.
    static ReplayFile? Shift(ReplayFile replay, int press, int release, int d)
    {
        var events = replay.events;
        int last = release < 0 ? press : release;
        long before = press > 0 ? events[press - 1].frame : 0;
        long after = last + 1 < events.Count ? events[last + 1].frame : replay.end;
        if (events[press].frame + d <= before || events[last].frame + d >= after || events[press].frame + d < 1) return null;
        var copy = new ReplayFile { scene = replay.scene, seed = replay.seed, end = replay.end };
        for (int i = 0; i < events.Count; i++)
            copy.Add(i >= press && i <= last ? events[i] with { frame = events[i].frame + d } : events[i]);
        return copy;
    }

    public static string Table(IEnumerable<Row> rows)
    {
        var sb = new StringBuilder();
        sb.Append("| level | jumps | grapples | presses | narrowest window (frames) | at frame | time (s) | deaths |\n");
        sb.Append("|---|---|---|---|---|---|---|---|\n");
        foreach (var r in rows)
        {
            var n = r.narrowest;
            string window = n is null ? "-" : $"{n.window} ({n.action}, -{n.early}/+{n.late})";
            sb.Append(CultureInfo.InvariantCulture, $"| {r.level} | {r.jumps} | {r.grapples} | {r.presses.Count} | {window} | {n?.frame.ToString(CultureInfo.InvariantCulture) ?? "-"} | {r.seconds:F1} | {r.deaths} |\n");
        }
        return sb.ToString();
    }
}
