using System.Diagnostics;
using System.Globalization;
using Gancho.Game;
using Gancho.Platform.Audio;
using Gancho.Platform.Input;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Hosting;
using Gancho.Platform.Storage;

namespace Gancho.Bench;

/// Start-up to the first drawn menu frame (loading panel gone), the way the executable starts,
/// in fresh processes: `xvfb-run -a dotnet run -c Release --project bench -- --startups [N]`.
/// Each child (`--startup`) prints one line with its marks; the parent prints the medians.
static class StartupBench
{
    const int DefaultStarts = 8;

    /// Marks of one start, in the order they happen.
    static readonly string[] Pieces = ["set-up wait", "window", "sound card", "boot scene", "first frame", "to the menu"];

    public static void Runs(int starts)
    {
        // As the game keeps its compile list in its data folder, these starts share one folder:
        // the first start has no list yet, the others have the one the start before wrote.
        var compileDir = Directory.CreateTempSubdirectory("gancho-compile-").FullName;
        try { Runs(starts, compileDir); }
        finally { Directory.Delete(compileDir, recursive: true); }
    }

    static void Runs(int starts, string compileDir)
    {
        var self = Environment.ProcessPath!;
        var args = (Path.GetFileNameWithoutExtension(self) == "dotnet" ? $"\"{typeof(StartupBench).Assembly.Location}\" --startup" : "--startup")
            + $" --compile-dir \"{compileDir}\"";
        var fromMain = new List<double>();
        var fromProcess = new List<double>();
        var pieces = new List<double[]>();
        string frames = "";
        for (int i = 0; i < starts; i++)
        {
            var info = new ProcessStartInfo(self, args) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var child = Process.Start(info)!;
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            string output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("startup "))
                ?? throw new InvalidOperationException($"the start-up run printed no figure:\n{output}");
            var parts = line.Split(' ', 4);
            fromMain.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
            fromProcess.Add(double.Parse(parts[2], CultureInfo.InvariantCulture));
            var marks = parts[3].Trim().Split(' ');
            pieces.Add(marks.Take(Pieces.Length).Select(m => double.Parse(m, CultureInfo.InvariantCulture)).ToArray());
            frames = string.Join(' ', marks.Skip(Pieces.Length));
            Console.WriteLine($"  start {i + 1}: {fromMain[^1],6:F0} ms from Main, {fromProcess[^1],6:F0} ms from process start; " +
                string.Join(", ", Pieces.Select((p, k) => $"{p} {pieces[^1][k]:F0}")));
        }
        var later = fromMain.Skip(1).ToList();
        Console.WriteLine($"start to first menu frame ({starts} fresh processes): first start (no compile list yet) {fromMain[0]:F0} ms from Main; " +
            $"later starts {Measure.Median(later):F0} ms median from Main (min {later.Min():F0}, max {later.Max():F0}), " +
            $"{Measure.Median(fromProcess.Skip(1)):F0} ms median from process start");
        Console.WriteLine("  later starts' median split: " + string.Join(", ", Pieces.Select((p, k) => $"{p} {Measure.Median(pieces.Skip(1).Select(x => x[k])):F0} ms")));
        Console.WriteLine($"  the last start's frames (ms each): {frames}");
    }

    public static string? CompileDir(string[] args)
    {
        int at = Array.IndexOf(args, "--compile-dir");
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    public static int Starts(string[] args)
    {
        int at = Array.IndexOf(args, "--startups");
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int n) && n > 0 ? n : DefaultStarts;
    }

    /// One start in this fresh process: prints "startup <ms from Main> <ms from process start> <marks>".
    public static void Once(string dataDir, string? compileDir)
    {
        long sinceMain = Program.mainStarted;
        // The game keeps its compile list in its data folder; here the starts share one folder.
        var compileList = compileDir is null ? null : GameStart.CompileAhead(compileDir);
        var clock = Stopwatch.StartNew();
        var marks = new List<double>();
        void Mark() => marks.Add(clock.Elapsed.TotalMilliseconds);

        Settings.store = SettingsStore.Open(dataDir);
        var (runtime, display) = GameStart.SetUpAndOpen(() => Gancho.Program.SetUpWindowedRun(GameSetup.DefaultDataRoot, 1, null),
            () => new RaylibDisplay(1024, 512, fullscreen: false), out double setUpWait);
        marks.Add(setUpWait);
        WorldRenderer.Install();
        Mark();
        AudioDevice.current = AudioDevice.Open(allowHardware: true);
        Input.Install(runtime, new ScriptedInput());
        Mark();
        runtime.LoadNow(0);
        Mark();
        var frames = new List<string>();
        var host = new Host(runtime, display);
        long frameStart = Stopwatch.GetTimestamp();
        bool menuShown = false;
        host.FrameEnded += n =>
        {
            double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            frames.Add(ms.ToString("F0", CultureInfo.InvariantCulture));
            if (n == 1) Mark();
            frameStart = Stopwatch.GetTimestamp();
            // The frame after the one in which the panel went is the first that shows the menu.
            if (menuShown) Application.Quit();
            menuShown = SceneManager.activeScene.name == "Menu" && !GameMaster.instance!.canvasLoader!.activeSelf;
        };
        host.Run();
        Mark();
        double fromMain = Stopwatch.GetElapsedTime(sinceMain).TotalMilliseconds;
        double fromProcess = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Input.Uninstall();
        runtime.Shutdown();  // ends the run's sound card too
        display.Dispose();
        compileList?.Keep();
        // Each mark as the time since the one before.
        var pieces = marks.Select((m, i) => i == 0 ? m : m - marks[i - 1]);
        Console.WriteLine(FormattableString.Invariant($"startup {fromMain:F1} {fromProcess:F1} {string.Join(' ', pieces.Select(p => p.ToString("F1", CultureInfo.InvariantCulture)))} {string.Join(',', frames)}"));
    }
}
