namespace Gancho.Platform.Scenes;

/// A background task's outcome as the main thread sees it: nothing changes between input
/// phases, so a routine reads a consistent state all frame.
public sealed class Pending<T>
{
    T? value;

    public bool isCompleted { get; private set; }

    /// Why the work failed (its exception; a cancelled task gives a TaskCanceledException).
    public Exception? error { get; private set; }

    public bool succeeded => isCompleted && error is null;

    /// The work's result; reading it before success throws.
    public T result => succeeded ? value! : throw new InvalidOperationException(isCompleted ? $"the work failed: {error!.Message}" : "the work has not finished");

    internal void Finish(Task<T> task)
    {
        if (task.IsCanceled) error = new TaskCanceledException(task);
        else if (task.IsFaulted) error = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException : task.Exception;
        else value = task.Result;
        isCompleted = true;
    }
}
