using Gancho.Game;
using Gancho.Platform.Audio;
using Gancho.Platform.Hosting;
using Gancho.Platform.Input;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = Options.Parse(args, out var error);
        if (options is null)
        {
            if (error!.Length > 0) Console.Error.WriteLine($"Gancho: {error}");
            Console.Error.WriteLine(Options.Usage);
            return error.Length > 0 ? 2 : 0;
        }
        if (options.levelMap is not null) return LevelTools.MapCommand(options.levelMap, options.levelMapFile!);
        if (options.makeReplay is not null) return LevelTools.MakeReplayCommand(options.makeReplay, options.makeReplayFile!);
        if (options.difficulty) return LevelTools.DifficultyCommand(options.scene);
        return Run(options);
    }

    static int Run(Options options)
    {
        ReplayFile? replay = null;
        if (options.replay is not null)
        {
            try { replay = ReplayFile.Load(options.replay); }
            catch (ReplayFormatException e)
            {
                Console.Error.WriteLine($"Gancho: {e.Message}");
                return 2;
            }
            if (options.scene is not null && options.scene != replay.scene)
                return Usage($"the replay was recorded in scene {replay.scene}, not {options.scene}");
            if (options.seedGiven && options.seed != replay.seed)
                return Usage($"the replay was recorded with seed {replay.seed}, not {options.seed}");
        }
        int seed = replay?.seed ?? options.seed;
        string? sceneName = replay?.scene ?? options.scene;

        if (!options.headless && DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"Gancho: {noDisplay}; {DisplayCheck.Hint}");
            return 1;
        }
        string dataDir;
        try { dataDir = DataFolder.Resolve(options.dataDir); }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Gancho: {e.Message}");
            return 1;
        }
        // Taken before the log opens, so a second game writes nothing into the first one's folder.
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out var lockProblem);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"Gancho: {lockProblem}");
            return 1;
        }
        // Taken under the folder's lock, so no other game writes the same list.
        var compileList = options.headless ? null : GameStart.CompileAhead(dataDir);
        using var stopSignals = new StopSignals();
        Log.OpenFile(dataDir);
        // A recorded or replayed session starts from no saved progress and leaves the player's
        // own saves alone, so the same replay plays the same everywhere.
        string? scratch = options.record is not null || replay is not null ? Directory.CreateTempSubdirectory("gancho-replay-").FullName : null;
        Settings.store = SettingsStore.Open(scratch ?? dataDir);
        Platform.Services.OnlineServices.current = Platform.Services.OnlineServices.Open(scratch ?? dataDir, options.server ?? Settings.store.GetString(Platform.Services.OnlineServices.ServerSettingKey));
        int Stop(string problem, int code)
        {
            Log.Error(problem);
            compileList?.Keep();
            Platform.Services.OnlineServices.current?.Close();
            Log.Close();
            if (scratch is not null) try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
            return code;
        }
        Runtime runtime;
        RaylibDisplay? window = null;
        bool opened = false;
        try
        {
            if (options.headless) runtime = GameSetup.StartRuntime(GameSetup.DefaultDataRoot, seed);
            else
            {
                // The run is set up on a worker while the window opens here.
                var place = DisplaySettings.RememberedWindow(Settings.store);
                bool fullscreen = options.fullscreen || DisplaySettings.fullscreen(Settings.store);
                (runtime, window) = GameStart.SetUpAndOpen(() => SetUpWindowedRun(GameSetup.DefaultDataRoot, seed, sceneName),
                    () =>
                    {
                        var w = new RaylibDisplay(place, fullscreen);
                        opened = true;
                        return w;
                    }, out _);
            }
        }
        // The scene list and the layers are read before anything can run: name the file and stop.
        catch (Exception e) when (e is SceneFileException or InvalidDataException) { return Stop(e.Message, 2); }
        catch (InvalidOperationException e) when (!options.headless && !opened)
        {
            return Stop($"{e.Message}; {DisplayCheck.Hint}", 1);
        }
        IDisplay? display = window;
        ReplayRecorder? recorder = null;
        ReplayTrace? trace = null;
        try
        {
            int start = 0;
            if (sceneName is not null)
            {
                start = runtime.sceneList.IndexOf(sceneName);
                if (start < 0)
                {
                    Console.Error.WriteLine($"Gancho: no scene named \"{sceneName}\" in scenes/list.json");
                    return 2;
                }
            }
            if (window is not null)
            {
                // A recorded or replayed session opens as any first run does: the player's window is theirs.
                WorldRenderer.Install();
                DisplaySettings.Apply(Settings.store);
                AudioDevice.current = AudioDevice.Open(allowHardware: true);
            }
            if (replay is not null) Input.Install(runtime, new ReplayInput(replay));
            else if (display is not null) Input.Install(runtime, new RaylibInput(dataDir), InputBindings.Load(GameSetup.DefaultDataRoot, scratch ?? dataDir));
            if (replay is not null && replay.UnknownActions(a => Input.map.actions.Any(m => m.name == a), options.replay!).FirstOrDefault() is { } unknown)
            {
                Console.Error.WriteLine($"Gancho: {unknown}");
                return 2;
            }
            if (options.record is not null) recorder = new ReplayRecorder(runtime, SceneList.NameOf(runtime.sceneList.paths[start]), seed);
            if (options.trace is not null) trace = ReplayTrace.ToFile(runtime, options.trace);
            if (display is not null && (recorder is not null || replay is not null)) display = new ReplayClock(display);
            // A level's replay played to its end says so when it falls short of the teleporter.
            using var watch = replay is not null && GameMaster.LevelNumber(replay.scene) is not null && (options.frames is null || options.frames >= replay.end)
                ? new ReplayWatch(runtime, replay.scene) : null;

            runtime.LoadNow(start);
            var host = new Host(runtime, display);
            host.FrameEnded += _ => stopSignals.Check();
            // A replay waits for the online services' answers, so they come on the same frames at any speed.
            if (replay is not null)
                host.FrameEnded += _ =>
                {
                    if (!runtime.completions.WaitForWork(TimeSpan.FromSeconds(30))) Log.Warning("Replay: the online services did not answer within 30 s");
                };
            host.Run(options.frames ?? replay?.end, options.screenshot);
            if (watch?.Describe() is { } shortOfTheEnd)
            {
                Console.Error.WriteLine(shortOfTheEnd);
                return 3;
            }
            return 0;
        }
        catch (SceneFileException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        finally
        {
            if (recorder is not null)
            {
                recorder.Dispose();
                try { recorder.Save(options.record!); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"Gancho: the replay could not be written to {options.record}: {e.Message}");
                }
            }
            trace?.Dispose();
            runtime.Shutdown();
            if (window is not null) DisplaySettings.Remember(Settings.store, window.windowedBounds, window.isFullscreen);
            Platform.Services.OnlineServices.current?.Close();
            Settings.store.Save();
            compileList?.Keep();
            display?.Dispose();
            Log.Close();
            if (scratch is not null) try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
    }

    /// The set-up a windowed start does on a worker while its window opens: the run, then its
    /// first scene read ahead with its templates (and the menu after the boot scene, which goes
    /// straight on to it), the table of texts and the sprite sheets (pixels only: their textures
    /// are made at the first draw). Nothing here may touch the window or GL.
    internal static Runtime SetUpWindowedRun(string dataRoot, int seed, string? sceneName)
    {
        var runtime = GameSetup.StartRuntime(dataRoot, seed);
        int start = sceneName is null ? 0 : runtime.sceneList.IndexOf(sceneName);
        runtime.Prefetch(start);
        if (start == 0) runtime.Prefetch(1);
        LocalisationSystem.Init();
        var sheets = Path.Combine(dataRoot, "sprites");
        if (Directory.Exists(sheets))
            foreach (var file in Directory.GetFiles(sheets, "*.txt"))
            {
                // A broken sheet is left for the scene that uses it to report.
                try { Assets.Load<SpriteSheet>("sprites/" + Path.GetFileName(file)); }
                catch (Exception e) when (e is InvalidDataException or IOException) { }
            }
        return runtime;
    }

    static int Usage(string why)
    {
        Console.Error.WriteLine($"Gancho: {why}");
        return 2;
    }
}
