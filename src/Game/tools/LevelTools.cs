namespace Gancho.Game;

/// The command-line ends of the level-making tools.
public static class LevelTools
{
    /// `--level-map NAME FILE`: writes the map and lists what the level check finds; exit code 1
    /// when it finds something, 2 when the level cannot be loaded at all.
    public static int MapCommand(string scene, string file)
    {
        List<string> problems;
        try { problems = LevelMap.Draw(scene, file, GameSetup.DefaultDataRoot); }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Gancho: {e.Message}");
            return 2;
        }
        Console.WriteLine($"{scene}: map written to {file}");
        foreach (var p in problems) Console.Error.WriteLine(p);
        return problems.Count == 0 ? 0 : 1;
    }

    /// `--make-replay PLAN FILE`: exit code 1 when no timing in the plan's windows finishes.
    public static int MakeReplayCommand(string planFile, string file)
    {
        try
        {
            var plan = ReplayPlan.Load(planFile);
            var routeFile = Path.ChangeExtension(planFile, ".route");
            var route = File.Exists(routeFile) ? ReplayRoute.Load(routeFile) : null;
            var made = ReplayMaker.Make(plan, GameSetup.DefaultDataRoot, Console.Error.WriteLine, route: route);
            if (made.outcome.finished && made.outcome.path is { } path) ReplayRoute.From(path).Save(routeFile);
            var text = $"# Made from {Path.GetFileName(planFile)} by --make-replay.\n" + made.replay.Write();
            var lines = text.Split('\n').ToList();
            // The magic line stays first.
            (lines[0], lines[1]) = (lines[1], lines[0]);
            File.WriteAllText(file, string.Join('\n', lines));
            if (made.outcome.finished)
            {
                Console.WriteLine($"{plan.scene}: finished at frame {made.outcome.leftAt} with {made.outcome.deaths} deaths after {made.runs} runs; written to {file}");
                return 0;
            }
            Console.Error.WriteLine(made.outcome.Describe());
            Console.Error.WriteLine($"{plan.scene}: no timing within the plan's windows finishes the level after {made.runs} runs; the best try is in {file}");
            return 1;
        }
        catch (Exception e) when (e is ReplayFormatException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Gancho: {e.Message}");
            return 2;
        }
    }

    /// `--difficulty`: the table for every level of the scene list that ships a replay, or for
    /// the one level named.
    public static int DifficultyCommand(string? only = null)
    {
        var root = GameSetup.DefaultDataRoot;
        var rows = new List<ReplayDifficulty.Row>();
        int failed = 0;
        foreach (var path in Platform.Scenes.SceneList.Load(root).paths)
        {
            var name = Platform.Scenes.SceneList.NameOf(path);
            var file = Path.Combine(root, "replays", name + ".replay");
            if (GameMaster.LevelNumber(name) is null || !File.Exists(file) || only is not null && name != only) continue;
            try { rows.Add(ReplayDifficulty.Measure(ReplayFile.Load(file), root)); }
            catch (Exception e) when (e is InvalidDataException or ReplayFormatException)
            {
                Console.Error.WriteLine(e.Message);
                failed++;
            }
        }
        Console.Write(ReplayDifficulty.Table(rows));
        return failed == 0 ? 0 : 1;
    }
}
