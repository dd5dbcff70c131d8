/*
 * Copies the data folder into a fresh temporary directory, lets a test edit files there by
 * relative path, and deletes the directory on Dispose. The field root is set before the
 * constructor body copies into it.
 */
namespace Gancho.Tests.Content;

/// A throwaway copy of the game's data folder, to show that a broken edit fails the checks.
sealed class DataCopy : IDisposable
{
    public readonly string root = Directory.CreateTempSubdirectory("gancho-data-").FullName;

    public DataCopy()
    {
        var from = Folders.DataRoot;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the target's folder is made first; creating
            // one that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Edit(string path, Func<string, string> change)
    {
        var file = Path.Combine(root, path);
        var before = File.ReadAllText(file);
        var after = change(before);
        if (after == before) throw new InvalidOperationException($"the edit changed nothing in {path}");
        File.WriteAllText(file, after);
    }

    public void Dispose()
    {
        // An IOException, such as a file still open, is ignored so that cleaning up cannot fail a
        // test.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
