using Gancho.Game;
using Gancho.Platform.Audio;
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
        return Run(options);
    }

    static int Run(Options options)
    {
        string dataDir;
        try { dataDir = DataFolder.Resolve(options.dataDir); }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Gancho: {e.Message}");
            return 1;
        }
        Log.OpenFile(dataDir);
        Settings.store = SettingsStore.Open(dataDir);
        var runtime = GameSetup.StartRuntime(GameSetup.DefaultDataRoot, options.seed);
        IDisplay? display = null;
        try
        {
            int start = 0;
            if (options.scene is not null)
            {
                start = runtime.sceneList.IndexOf(options.scene);
                if (start < 0)
                {
                    Console.Error.WriteLine($"Gancho: no scene named \"{options.scene}\" in scenes/list.json");
                    return 2;
                }
            }
            if (!options.headless)
            {
                display = new RaylibDisplay(1024, 512, options.fullscreen);
                Input.Install(runtime, new RaylibInput());
                WorldRenderer.Install();
                AudioDevice.current = AudioDevice.Open(allowHardware: true);
            }
            runtime.LoadNow(start);
            new Host(runtime, display).Run(options.frames, options.screenshot);
            return 0;
        }
        catch (SceneFileException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        catch (InvalidOperationException e) when (display is null && !options.headless)
        {
            Log.Error(e.Message);
            return 1;
        }
        finally
        {
            runtime.Shutdown();
            Settings.store.Save();
            AudioDevice.current.Dispose();
            display?.Dispose();
            Log.Close();
        }
    }
}
