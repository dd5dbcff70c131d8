using Gancho.Platform.Storage;

namespace Gancho.Tests.Storage;

// The real file system, except that the disk can be made full or a file made unreadable, and every change is
// recorded in order.
sealed class FailingFiles : StorageFiles
{
    public bool diskFull;
    public readonly HashSet<string> unreadable = [];
    public readonly List<string> changes = [];

    public override byte[] ReadAll(string path)
    {
        if (unreadable.Contains(Path.GetFileName(path)))
            throw new IOException("Input/output error");
        return base.ReadAll(path);
    }

    // A full disk takes part of the file before it refuses, as a real one does.
    public override void WriteDurably(string path, byte[] bytes)
    {
        changes.Add($"write {Path.GetFileName(path)}");
        if (!diskFull)
        {
            base.WriteDurably(path, bytes);
            return;
        }
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        throw new IOException("No space left on device");
    }

    public override void Move(string from, string to, bool overwrite)
    {
        changes.Add($"move {Path.GetFileName(from)} {Path.GetFileName(to)}");
        base.Move(from, to, overwrite);
    }

    public override void Replace(string source, string destination, string backup)
    {
        changes.Add($"replace {Path.GetFileName(source)} {Path.GetFileName(destination)} {Path.GetFileName(backup)}");
        base.Replace(source, destination, backup);
    }

    public override void Delete(string path)
    {
        changes.Add($"delete {Path.GetFileName(path)}");
        base.Delete(path);
    }

    public override void FlushFolder(string dir)
    {
        changes.Add($"flush {dir}");
        base.FlushFolder(dir);
    }
}
