namespace Gancho.Platform.Scenes;

/// Starts work off the main thread (files, HTTP, a database) for the current run and hands its
/// end back at the input phase of a later frame. Routines poll the handle:
///
///     var load = MainThread.Run(() => client.FetchAsync());
///     yield return new WaitUntil(() => load.isCompleted);
///     if (load.error is null) Show(load.result);
public static class MainThread
{
    /// The current run's queue, for code that already has a task or a thread of its own.
    public static Completions completions => Runtime.current.completions;

    public static Pending<T> Run<T>(Func<Task<T>> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var pending = new Pending<T>();
        var queue = completions;
        queue.Began();
        Task.Run(work).ContinueWith(t =>
        {
            queue.Post(() => pending.Finish(t));
            queue.Ended();
        }, TaskScheduler.Default);
        return pending;
    }

    public static Pending<bool> Run(Func<Task> work) => Run(async () => { await work().ConfigureAwait(false); return true; });
}
