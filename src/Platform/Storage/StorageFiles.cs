using System.Runtime.InteropServices;

namespace Gancho.Platform.Storage;

// The file operations the settings store needs. Tests derive from it to make the disk fill up or fail to read,
// which cannot be arranged portably on a real disk.
internal class StorageFiles
{
    public static readonly StorageFiles Real = new();

    // Throws FileNotFoundException or DirectoryNotFoundException when there is no such file.
    public virtual byte[] ReadAll(string path) => File.ReadAllBytes(path);

    public virtual bool Exists(string path) => File.Exists(path);

    // Creates or truncates the file and returns once its bytes are on the disk. Unbuffered, so a failed write
    // is not written (and thrown) a second time when the stream closes.
    public virtual void WriteDurably(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    public virtual void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    public virtual void Replace(string source, string destination, string backup) =>
        File.Replace(source, destination, backup, ignoreMetadataErrors: true);

    public virtual void Delete(string path) => File.Delete(path);

    public virtual void CreateFolder(string dir) => Directory.CreateDirectory(dir);

    // A rename is only durable once the folder holding it is flushed. Windows has no such call for folders and
    // makes renames durable on its own; some file systems refuse the call, which then has nothing to add.
    public virtual void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows())
            return;
        int fd = open(dir, 0 /* O_RDONLY */);
        if (fd < 0)
            throw new IOException($"Cannot open the folder {dir} to flush it: {Marshal.GetLastPInvokeErrorMessage()}");
        try
        {
            if (fsync(fd) != 0 && Marshal.GetLastPInvokeError() is int errno && errno != EINVAL && errno != ENOTSUP)
                throw new IOException($"Cannot flush the folder {dir}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        finally
        {
            close(fd);
        }
    }

    const int EINVAL = 22;
    static int ENOTSUP => OperatingSystem.IsMacOS() ? 45 : 95;

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc")]
    static extern int close(int fd);
}
