using Gancho.Game;

namespace Gancho.Tests.Content;

/// Where the content checks read from: the game's data beside the tests, and the source tree.
static class Folders
{
    public static string DataRoot => GameSetup.DefaultDataRoot;

    public static string SourceRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (Directory.Exists(Path.Combine(d.FullName, "src", "Game"))) return Path.Combine(d.FullName, "src");
            throw new DirectoryNotFoundException("src/ not found above the test folder");
        }
    }
}
