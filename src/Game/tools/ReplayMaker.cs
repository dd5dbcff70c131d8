namespace Gancho.Game;

/// Turns a rough plan into a replay that finishes its level, by trying the timings of the
/// plan's uncertain steps against the real game, headless. Step by step, in order, it plays each
/// offset of the step's window and keeps the best: a finish (fewest deaths, soonest), else the
/// longest life before the plan's allowed deaths are exceeded. Among equally good offsets it
/// takes the middle of the widest run, so the proof keeps a margin on both sides.
public static class ReplayMaker
{
    public sealed record Result(ReplayFile replay, ReplayWatch outcome, int runs);

    // Long enough for any level; a finished run stops at the exit.
    const long Horizon = 60 * 120;

    public static Result Make(ReplayPlan plan, string dataRoot, Action<string>? log = null, int passes = 3)
    {
        var offsets = new int[plan.steps.Count];
        int runs = 0;
        ReplayWatch Run(int[] o)
        {
            runs++;
            return ReplayRun.Play(plan.Build(o, Horizon), dataRoot, stop: w => w.deaths > plan.deaths);
        }
        var best = Run(offsets);
        for (int pass = 0; pass < passes && !Finished(best, plan); pass++)
        {
            for (int i = 0; i < plan.steps.Count; i++)
            {
                int w = plan.steps[i].window;
                if (w == 0) continue;
                var scores = new double[2 * w + 1];
                var outcomes = new ReplayWatch[2 * w + 1];
                for (int d = -w; d <= w; d++)
                {
                    offsets[i] = d;
                    outcomes[d + w] = Run(offsets);
                    scores[d + w] = Score(outcomes[d + w], plan);
                }
                int pick = Middle(scores);
                offsets[i] = pick - w;
                best = outcomes[pick];
                log?.Invoke($"{plan.scene} pass {pass + 1}, line {plan.steps[i].line}: offset {offsets[i]:+0;-0;0} ({Describe(best, plan)})");
                if (Finished(best, plan) && pass > 0) break;
            }
        }
        var replay = plan.Build(offsets, best.left ? best.leftAt + plan.tail : Horizon);
        return new Result(replay, best, runs);
    }

    static bool Finished(ReplayWatch w, ReplayPlan plan) => w.finished && w.deaths <= plan.deaths;

    static double Score(ReplayWatch w, ReplayPlan plan)
    {
        if (Finished(w, plan)) return 1e9 - w.deaths * 1e6 - w.leftAt;
        // Not finished: how long it lived within the allowed deaths.
        return w.deaths > plan.deaths ? w.lastDeathFrame : w.frame;
    }

    /// The middle of the widest run of best scores.
    static int Middle(double[] scores)
    {
        double top = scores.Max();
        int bestStart = 0, bestLength = 0;
        for (int i = 0; i < scores.Length;)
        {
            if (scores[i] < top - 1e-6 && !(top >= 1e9 - 1e7 && scores[i] >= 1e9 - 1e7)) { i++; continue; }
            int j = i;
            while (j < scores.Length && (scores[j] >= top - 1e-6 || top >= 1e9 - 1e7 && scores[j] >= 1e9 - 1e7)) j++;
            if (j - i > bestLength) (bestStart, bestLength) = (i, j - i);
            i = j;
        }
        return bestStart + bestLength / 2;
    }

    static string Describe(ReplayWatch w, ReplayPlan plan) =>
        Finished(w, plan) ? $"finishes at frame {w.leftAt} with {w.deaths} deaths" : w.Describe() ?? "finishes with too many deaths";
}
