using Gancho.Platform.Hosting;
using Gancho.Platform.Animation;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// Starts a run of the game over a data folder: the game's behaviours known to the loader and
/// every class-wide entry back to empty.
public static class GameSetup
{
    public static Runtime StartRuntime(string dataRoot, int seed = 1)
    {
        TypeRegistry.Include(typeof(GameSetup).Assembly);
        GameMaster.ResetRegistry();
        LocalisationSystem.language = LocalisationSystem.Language.Portuguese;
        var runtime = Run.Start(dataRoot, seed);
        PreloadSounds(dataRoot);
        AnimatorController.spriteResolver = SpriteSheet.FindFrame;
        TimelinePlayer.playSound = AudioManager.Play;
        return runtime;
    }

    /// Sound is read and synthesized on other threads while the window opens. Full paths, so a
    /// later run over another data folder cannot change what this one reads.
    static void PreloadSounds(string dataRoot)
    {
        var folder = Path.GetFullPath(Path.Combine(dataRoot, "sounds"));
        if (!Directory.Exists(folder)) return;
        var files = Directory.GetFiles(folder, "*.json");
        Task.Run(() => Assets.Preload<Platform.Audio.AudioClip>(files));
    }

    public static string DefaultDataRoot => Path.Combine(AppContext.BaseDirectory, "data");
}
