namespace Gancho.Game;

/// Turns a rough plan into a replay that finishes its level, by trying the timings of the
/// plan's uncertain steps against the real game, headless. While the plan fails it repairs the
/// last uncertain step before the failure (the death past the plan's allowed ones, or the end),
/// trying every offset of its window and keeping the one that lives longest or finishes; if that
/// step cannot help it goes one step further back. Once the level is finished, each step is
/// moved to the middle of the offsets that still finish, so the proof keeps a margin both ways;
/// a plan that finishes as it is written is left alone.
public static class ReplayMaker
{
    public sealed record Result(ReplayFile replay, ReplayWatch outcome, int runs);

    // Long enough for any level; a finished run stops at the exit.
    const long Horizon = 60 * 120;
    const double Finish = 1e9;

    public static Result Make(ReplayPlan plan, string dataRoot, Action<string>? log = null, bool centre = true, int maxRuns = 3000, ReplayRoute? route = null)
    {
        var offsets = new int[plan.steps.Count];
        int runs = 0;
        ReplayWatch Run(int[] o)
        {
            runs++;
            return ReplayRun.Play(plan.Build(o, Horizon), dataRoot, stop: w => w.deaths > plan.deaths || w.stuck, keepPath: true);
        }
        var best = Run(offsets);
        var variable = Enumerable.Range(0, plan.steps.Count).Where(i => plan.steps[i].window > 0).ToList();

        // A step searched this often without a finish is not the one at fault.
        var searched = new int[plan.steps.Count];
        bool repaired = false;
        while (!Finished(best, plan) && runs < maxRuns)
        {
            long failedAt = best.deaths > plan.deaths ? best.lastDeathFrame : best.frame;
            var frames = StepFrames(plan, offsets);
            bool improved = false;
            foreach (int i in variable.Where(i => frames[i] <= failedAt && searched[i] < 3).OrderByDescending(i => frames[i]))
            {
                searched[i]++;
                var (offset, outcome) = Search(i, offsets, Run, plan, route, out _);
                if (Score(outcome, plan, route) <= Score(best, plan, route)) continue;
                offsets[i] = offset;
                best = outcome;
                log?.Invoke($"{plan.scene}: line {plan.steps[i].line} moved to {offset:+0;-0;0}: {Describe(best, plan)}");
                improved = repaired = true;
                break;
            }
            if (!improved) break;
        }

        // A plan that finishes as written is kept as it is; a repaired one gets its margins.
        if (centre && repaired && Finished(best, plan))
            foreach (int i in variable)
            {
                var (offset, outcome) = Search(i, offsets, Run, plan, route, out var finishing);
                if (!finishing) continue;
                offsets[i] = offset;
                best = outcome;
            }
        log?.Invoke($"{plan.scene}: {Describe(best, plan)}");
        var replay = plan.Build(offsets, best.left ? best.leftAt + plan.tail : Horizon);
        return new Result(replay, best, runs);
    }

    /// Every offset of the step's window, the others held: the middle of the widest run of
    /// finishing offsets if there is one, else the offset that lives longest.
    static (int offset, ReplayWatch outcome) Search(int step, int[] offsets, Func<int[], ReplayWatch> run, ReplayPlan plan, ReplayRoute? route, out bool finishing)
    {
        int w = plan.steps[step].window, keep = offsets[step];
        var tries = new (double score, ReplayWatch outcome)[2 * w + 1];
        for (int d = -w; d <= w; d++)
        {
            offsets[step] = keep + d;
            var o = run(offsets);
            tries[d + w] = (Score(o, plan, route), o);
        }
        offsets[step] = keep;
        finishing = tries.Any(t => t.score >= Finish / 2);
        // Every finish counts alike; short of one, only the best score does.
        double bar = finishing ? Finish / 2 : tries.Max(t => t.score);
        int start = 0, length = 0;
        for (int i = 0; i < tries.Length;)
        {
            if (tries[i].score < bar) { i++; continue; }
            int j = i;
            while (j < tries.Length && tries[j].score >= bar) j++;
            if (j - i > length) (start, length) = (i, j - i);
            i = j;
        }
        int pick = start + length / 2;
        return (keep + pick - w, tries[pick].outcome);
    }

    static long[] StepFrames(ReplayPlan plan, int[] offsets)
    {
        var events = plan.Build(offsets, Horizon).events;
        // The first event is the window's size; the steps follow in order.
        return Enumerable.Range(0, plan.steps.Count).Select(i => events[i + 1].frame).ToArray();
    }

    static bool Finished(ReplayWatch w, ReplayPlan plan) => w.finished && w.deaths <= plan.deaths;

    static double Score(ReplayWatch w, ReplayPlan plan, ReplayRoute? route)
    {
        if (Finished(w, plan)) return Finish - w.deaths * 1e6 - w.leftAt;
        // Not finished: how far along the old route it got; with no route yet, how far right and
        // how high it got (levels run left to right and climb), then how long it lived within
        // the allowed deaths.
        if (route is not null && w.path is not null) return route.Progress(w.path);
        double lived = w.deaths > plan.deaths ? w.lastDeathFrame : w.frame;
        return w.path is { Count: > 0 } path ? Math.Round(path.Max(p => p.X) + path.Max(p => p.Y), 1) * 1e4 + lived : lived;
    }

    static string Describe(ReplayWatch w, ReplayPlan plan) =>
        Finished(w, plan) ? $"finishes at frame {w.leftAt} with {w.deaths} deaths" : w.Describe() ?? "finishes with too many deaths";
}
