namespace Gancho.Platform.Storage;

// One game per data folder: two would overwrite each other's progress and log. The lock is the operating system's
// lock on gancho.lock, held while the file stays open, so it goes with the process however the process ends; the
// file itself is left behind and means nothing on its own.
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "gancho.lock";

    readonly FileStream file;

    DataFolderLock(FileStream file) => this.file = file;

    // Null and the reason when another process holds the folder or the lock file cannot be made.
    public static DataFolderLock? TryAcquire(string dataDir, out string? problem)
    {
        string path = Path.Combine(dataDir, FileName);
        FileStream file;
        try
        {
            // FileShare.None takes an exclusive lock: flock on Linux and macOS, a sharing mode on Windows.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = $"the game is already running with the data folder {dataDir}; close it first, or give this one another folder with --data-dir";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot lock the data folder {dataDir}: {e.Message}";
            return null;
        }
        problem = null;
        return new DataFolderLock(file);
    }

    public void Dispose() => file.Dispose();
}
