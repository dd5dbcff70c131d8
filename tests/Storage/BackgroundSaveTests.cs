using System.Text.Json;
using Gancho.Platform.Storage;
using Xunit;

namespace Gancho.Tests.Storage;

/// Saves whose writing happens on a worker, so the frame that asks does not wait for the disk.
public class BackgroundSaveTests
{
    // Holds every durable write until let go, and records what each write carried.
    sealed class HeldFiles : StorageFiles
    {
        public readonly ManualResetEventSlim writing = new(), release = new();
        public readonly List<int> deathsWritten = new();
        public int writerThread;

        public override void WriteDurably(string path, byte[] bytes)
        {
            writerThread = Environment.CurrentManagedThreadId;
            writing.Set();
            release.Wait();
            using var doc = JsonDocument.Parse(bytes);
            lock (deathsWritten) deathsWritten.Add(doc.RootElement.GetProperty("values").GetProperty("deaths").GetProperty("int").GetInt32());
            base.WriteDurably(path, bytes);
        }
    }

    [Fact]
    public void TheAskingThreadGoesOnWhileTheSaveIsWrittenAndTheNewestValuesLandLast()
    {
        using var dir = new TempDir();
        var files = new HeldFiles();
        var store = new SettingsStore(Path.Combine(dir.Path, SettingsStore.FileName), files);
        store.SetInt("deaths", 1);
        store.SaveInBackground();
        // The write is under way on a worker and held there; this thread is free.
        Assert.True(files.writing.Wait(TimeSpan.FromSeconds(30)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, files.writerThread);

        // Asked while the first is held: the second is overtaken by the third before it starts.
        store.SetInt("deaths", 2);
        store.SaveInBackground();
        store.SetInt("deaths", 3);
        store.SaveInBackground();
        files.release.Set();
        store.WaitForSaves();
        Assert.Equal([1, 3], files.deathsWritten);
        Assert.Equal(3, SettingsStore.Open(dir.Path).GetInt("deaths"));

        // A plain save waits for one in the background and writes after it.
        files.release.Reset();
        files.writing.Reset();
        store.SetInt("deaths", 4);
        store.SaveInBackground();
        Assert.True(files.writing.Wait(TimeSpan.FromSeconds(30)));
        store.SetInt("deaths", 5);
        var plain = Task.Run(store.Save);
        files.release.Set();
        Assert.True(plain.Wait(TimeSpan.FromSeconds(30)) && plain.Result);
        store.WaitForSaves();
        Assert.Equal([1, 3, 4, 5], files.deathsWritten);
        Assert.Equal(5, SettingsStore.Open(dir.Path).GetInt("deaths"));
    }

    [SkippableFact]
    public void ABackgroundSaveThatMeetsAFullDiskKeepsTheFilesAndSaysSo()
    {
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full to stand for a full disk");
        using var dir = new TempDir();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("deaths", 1);
        Assert.True(store.Save());
        File.CreateSymbolicLink(Path.Combine(dir.Path, "settings.json.tmp"), "/dev/full");
        var errors = new List<string>();
        void Listen(LogLevel level, string message) { if (level == LogLevel.Error) lock (errors) errors.Add(message); }
        Log.Written += Listen;
        try
        {
            store.SetInt("deaths", 2);
            store.SaveInBackground();
            store.WaitForSaves();
        }
        finally { Log.Written -= Listen; }
        Assert.Equal(1, SettingsStore.Open(dir.Path).GetInt("deaths"));
        Assert.False(Path.Exists(Path.Combine(dir.Path, "settings.json.tmp")));
        Assert.Single(errors, e => e.Contains("Cannot save the settings") && e.Contains(dir.Path));
    }
}
