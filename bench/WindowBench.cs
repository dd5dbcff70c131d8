using System.Diagnostics;
using Gancho.Game;
using Gancho.Platform.Input;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Bench;

/// Windowed costs, run under a display (xvfb-run for a virtual one): the time from start to the
/// first drawn menu frame, and the frame time of a level at 1280 × 640 with no frame-rate cap.
static class WindowBench
{
    public static void Run(string dataDir, string level = "Fase1", int frames = 1200)
    {
        var clock = Stopwatch.StartNew();
        Settings.store = SettingsStore.Open(dataDir);
        var runtime = GameSetup.StartRuntime(GameSetup.DefaultDataRoot);
        using var display = new RaylibDisplay(1280, 640, fullscreen: false);
        display.SetTargetFrameRate(0);
        Input.Install(runtime, new ScriptedInput());
        WorldRenderer.Install();
        runtime.LoadNow(0);
        while (!(SceneManager.activeScene.name == "Menu" && !GameMaster.instance!.canvasLoader!.activeSelf))
        {
            runtime.RunFrame(1 / 60f);
            display.Draw(runtime);
        }
        runtime.RunFrame(1 / 60f);
        display.Draw(runtime);
        double toMenu = clock.Elapsed.TotalMilliseconds;

        runtime.LoadNow(runtime.sceneList.IndexOf(level));
        for (int i = 0; i < 60; i++) { runtime.RunFrame(1 / 60f); display.Draw(runtime); }
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.RunFrame(1 / 60f);
            display.Draw(runtime);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        runtime.Shutdown();
        Input.Uninstall();
        Array.Sort(times);
        Console.WriteLine($"{"Boot→Menu",-16} {"start to first menu frame (ms)",-30} {toMenu,8:F1}");
        Console.WriteLine($"{level,-16} {"window frame 1280×640 (ms)",-30} median {times[frames / 2],6:F2}  p99 {times[frames * 99 / 100],6:F2}  max {times[^1],6:F2}");
    }
}
