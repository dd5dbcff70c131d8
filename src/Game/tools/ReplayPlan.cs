using System.Globalization;

namespace Gancho.Game;

/// A rough plan of a level's proof: which actions to hold from when, with a window of frames
/// around each uncertain change for the replay maker to search. Plain text:
///
///     gancho-plan 1
///     scene Fase4
///     seed 1
///     deaths 0                 (deaths the proof may have on the way; default 0)
///     20 Right                 (from frame 20 hold Right)
///     +23 Jump,Right ~6        (23 frames after the line above; try 6 frames either way)
///     +4 Right
///     +90 -                    (hold nothing)
///     end +30                  (the replay ends 30 frames after the level is left)
///
/// A "+N" frame counts from the line above, so moving one line moves every relative line
/// after it; a plain N is a fixed frame.
public sealed class ReplayPlan
{
    public sealed record Step(bool relative, long frame, string[] actions, int window, int line);

    public string scene = "";
    public int seed = 1;
    public int deaths;
    public long tail = 30;
    public readonly List<Step> steps = new();

    public static ReplayPlan Load(string path) => Parse(File.ReadAllText(path), path);

    public static ReplayPlan Parse(string text, string name)
    {
        var plan = new ReplayPlan();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        bool magic = false;
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            int hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Exception Bad(string why) => new ReplayFormatException($"plan {name} line {i + 1}: {why}");
            if (!magic)
            {
                if (words is not ["gancho-plan", "1"]) throw Bad("the first line is \"gancho-plan 1\"");
                magic = true;
                continue;
            }
            switch (words[0])
            {
                case "scene" when words.Length == 2: plan.scene = words[1]; continue;
                case "seed" when words.Length == 2 && int.TryParse(words[1], CultureInfo.InvariantCulture, out var s): plan.seed = s; continue;
                case "deaths" when words.Length == 2 && int.TryParse(words[1], CultureInfo.InvariantCulture, out var d) && d >= 0: plan.deaths = d; continue;
                case "end" when words.Length == 2 && words[1].StartsWith('+') && long.TryParse(words[1][1..], CultureInfo.InvariantCulture, out var t) && t >= 1:
                    plan.tail = t;
                    continue;
            }
            bool relative = words[0].StartsWith('+');
            if (!long.TryParse(relative ? words[0][1..] : words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || words.Length is < 2 or > 3)
                throw Bad("a step is \"F ACTIONS\" or \"+N ACTIONS\", optionally followed by \"~W\"");
            if (!relative && frame < 1) throw Bad("frames count from 1");
            int window = 0;
            if (words.Length == 3 && !(words[2].StartsWith('~') && int.TryParse(words[2][1..], NumberStyles.None, CultureInfo.InvariantCulture, out window)))
                throw Bad($"\"{words[2]}\" is not a window such as ~6");
            var actions = words[1] == "-" ? Array.Empty<string>() : words[1].Split(',');
            plan.steps.Add(new Step(relative, frame, actions, window, i + 1));
        }
        if (!magic) throw new ReplayFormatException($"plan {name}: empty");
        if (plan.scene.Length == 0) throw new ReplayFormatException($"plan {name}: no \"scene NAME\" line");
        if (plan.steps.Count == 0) throw new ReplayFormatException($"plan {name}: no steps");
        return plan;
    }

    /// The replay the plan gives with each step moved by its offset, ending at `end`. Steps that
    /// land on or before the one above are kept one frame after it, so the order holds.
    public ReplayFile Build(IReadOnlyList<int> offsets, long end)
    {
        var replay = new ReplayFile { scene = scene, seed = seed };
        replay.Add(new ReplayEvent(1, ReplayChange.Window, [], 0, ReplayFile.DefaultWindow));
        long previous = 0;
        for (int i = 0; i < steps.Count; i++)
        {
            var s = steps[i];
            long f = (s.relative ? previous + s.frame : s.frame) + offsets[i];
            f = Math.Max(f, Math.Max(1, previous + (i == 0 ? 0 : 1)));
            replay.Add(new ReplayEvent(f, ReplayChange.Hold, s.actions, 0, default));
            previous = f;
        }
        replay.end = Math.Max(end, previous + 1);
        return replay;
    }
}
