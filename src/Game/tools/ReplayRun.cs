using Gancho.Platform.Input;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// Plays a replay headless in this process, as `--headless --replay` would, from an empty
/// settings store in a scratch folder, and reports what its watch saw. The tools use it to try
/// many timings against the real game.
public static class ReplayRun
{
    /// Plays to the replay's end, or to the frame the level was left when stopAtExit is set, or
    /// to the first frame the watch satisfies `stop`.
    public static ReplayWatch Play(ReplayFile replay, string dataRoot, bool stopAtExit = true, Func<ReplayWatch, bool>? stop = null, bool keepPath = false)
    {
        var scratch = Directory.CreateTempSubdirectory("gancho-run-").FullName;
        var previous = Settings.isOpen ? Settings.store : null;
        var store = Settings.store = SettingsStore.Open(scratch);
        var runtime = GameSetup.StartRuntime(dataRoot, replay.seed);
        var watch = new ReplayWatch(runtime, replay.scene, keepPath);
        try
        {
            Input.Install(runtime, new ReplayInput(replay));
            int index = runtime.sceneList.IndexOf(replay.scene);
            if (index < 0) throw new ArgumentException($"no scene named \"{replay.scene}\" in scenes/list.json");
            runtime.LoadNow(index);
            for (long f = 1; f <= replay.end; f++)
            {
                runtime.RunFrame(1 / 60f);
                if (stopAtExit && watch.left || stop is not null && stop(watch)) break;
            }
            return watch;
        }
        finally
        {
            watch.Dispose();
            Input.Uninstall();
            runtime.Shutdown();
            // A death or a load start may still be saving into the scratch folder.
            store.WaitForSaves();
            if (previous is not null) Settings.store = previous;
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
    }
}
