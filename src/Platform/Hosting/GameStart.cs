using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Hosting;

/// The start of a windowed game. Opening the window (and its GL context) takes a fifth of a
/// second that the CPU mostly waits through, and it must happen on this thread; the run's set-up
/// (data files, templates, the first compilations of the code) needs no GL, so it runs on a
/// worker meanwhile and is handed over when both are done.
public static class GameStart
{
    /// The file, in the data folder, that lists the methods the last windowed start compiled.
    public const string CompileProfile = "startup.jitprofile";

    /// Records which methods this start compiles, and compiles the ones the last start recorded
    /// on other cores ahead of their first call; the first start has no list yet. Call it first
    /// thing: what was compiled before it is not in the list. Null when the folder cannot hold the
    /// list, which only costs the head start; otherwise keep the list when the game closes.
    public static CompileList? CompileAhead(string folder) => CompileList.Start(folder, CompileProfile);

    /// Runs <paramref name="setUp"/> on a worker while <paramref name="open"/> runs here, then makes
    /// the run this thread's current one. <paramref name="setUpWait"/> is how long this thread
    /// waited for the set-up after the window was open, in milliseconds. A failing set-up is
    /// thrown here with the window closed; a failing window, with the run ended.
    public static (Runtime run, T window) SetUpAndOpen<T>(Func<Runtime> setUp, Func<T> open, out double setUpWait)
        where T : IDisposable
    {
        Runtime? run = null;
        ExceptionDispatchInfo? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                run = setUp();
                run.LetGo();
            }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        }) { IsBackground = true, Name = "run set-up" };
        worker.Start();
        T window;
        try { window = open(); }
        catch
        {
            worker.Join();
            if (run is not null)
            {
                run.TakeOver();
                run.Shutdown();
            }
            throw;
        }
        long t0 = Stopwatch.GetTimestamp();
        worker.Join();
        setUpWait = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (failure is not null)
        {
            window.Dispose();
            failure.Throw();
        }
        run!.TakeOver();
        return (run, window);
    }
}
