using System.Runtime.InteropServices;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho;

/// SIGTERM (a logout, a shutdown) and SIGINT (Ctrl+C) end the run as closing the window does: the frame loop stops
/// after its frame and the settings are saved on the way out. A second signal while stopping ends the process at once.
sealed class StopSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = [];
    // 0 until a signal comes, then the signal's number.
    volatile int received;

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// Called on the main thread after each frame: the quit is asked there, where the loop reads it.
    public void Check()
    {
        if (received == 0 || Application.quitRequested) return;
        Log.Info($"Asked to stop ({(received == (int)PosixSignal.SIGTERM ? "SIGTERM" : "SIGINT")}); saving and quitting");
        Application.Quit();
    }

    // Runs on a thread of its own: only a flag is set here.
    void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref received, (int)context.Signal, 0) != 0) return;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
