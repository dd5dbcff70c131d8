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
}
