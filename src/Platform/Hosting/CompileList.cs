using System.Runtime;

namespace Gancho.Platform.Hosting;

/// The list of methods a windowed start compiled, kept in the data folder so the next start
/// compiles them ahead on other cores. The runtime plays the list back and records the new one
/// in a working copy; <see cref="Keep"/> moves that over the list in one rename, so a game killed
/// while the runtime writes leaves the last whole list. The runtime skips a list it cannot use,
/// so a broken or stale one only costs the head start.
public sealed class CompileList
{
    public readonly string path, workingPath;
    bool kept;

    CompileList(string path)
    {
        this.path = path;
        workingPath = path + ".tmp";
    }

    /// Starts playing back and recording; null when the folder cannot hold the list.
    public static CompileList? Start(string folder, string fileName)
    {
        var list = new CompileList(Path.Combine(folder, fileName));
        try
        {
            // The runtime reads and writes the same file: give it a copy to write over.
            if (File.Exists(list.path)) File.Copy(list.path, list.workingPath, overwrite: true);
            else File.Delete(list.workingPath);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(Path.GetFileName(list.workingPath));
            return list;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            TryDelete(list.workingPath);
            return null;
        }
    }

    /// Stops recording and puts what was recorded in place of the list; later calls do nothing.
    /// A list that cannot be written leaves the old one as it was.
    public void Keep()
    {
        if (kept) return;
        kept = true;
        try
        {
            // Stopping the profile writes the working copy before it returns.
            ProfileOptimization.StartProfile(null);
            var written = new FileInfo(workingPath);
            if (!written.Exists || written.Length == 0)
            {
                TryDelete(workingPath);
                return;
            }
            using (var f = new FileStream(workingPath, FileMode.Open, FileAccess.ReadWrite)) f.Flush(flushToDisk: true);
            File.Move(workingPath, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(workingPath);
        }
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
