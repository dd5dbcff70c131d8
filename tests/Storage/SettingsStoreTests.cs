/*
 * Drives SettingsStore on real files and compares three views: the values in memory, those a
 * second store reads, and the raw files. A save writes the temporary file and then renames it over
 * the main one, whose former content becomes the backup; opening reads the main file and can fall
 * back to the backup. The tests keep two failures apart: a file with broken content is moved aside
 * under a ".corrupt-" name, while one that cannot be read stays in place and blocks saving.
 * FailingFiles stands in for a failing disk, and LogCapture must exist before the call whose log
 * lines are checked.
 */
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Gancho.Platform.Storage;
using Xunit;

namespace Gancho.Tests.Storage;

[Collection("platform: SettingsStoreTests")]
public class SettingsStoreTests
{
    const string Main = "settings.json";
    const string Backup = "settings.json.bak";
    const string Temp = "settings.json.tmp";

    // Reads a value straight from the file, so a test sees what is on disk and not what a fallback found.
    static int IntOnDisk(string path, string key)
    {
        // The file looks like {"version": 1, "values": {"deaths": {"int": 4}}}: each value sits
        // under the name of its type. A missing key throws, which fails the test.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("values").GetProperty(key).GetProperty("int").GetInt32();
    }

    /// <summary>
    /// The rest of the name after the marker is not fixed, so files are found by the marker alone.
    /// </summary>
    static string[] CorruptFiles(TempDir dir) => dir.Names().Where(n => n.Contains(".corrupt-")).ToArray();

    [Fact]
    public void TypedValuesSurviveAReopen()
    {
        using var dir = new TempDir();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("FirstPlay", 0);
        store.SetInt("low", int.MinValue);
        store.SetInt("high", int.MaxValue);
        store.SetFloat("volume", 0.1f);
        // JSON has no number for NaN or infinity, so these two show that the store has its own way
        // to write them.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("Language", "Português \"entre aspas\"\n\\");
        store.SetString("characterSkin", "");
        store.SetString("broken", "a\uD800b");
        Assert.True(store.Save());

        var again = SettingsStore.Open(dir.Path);

        Assert.Equal(store.Keys.Order(), again.Keys.Order());
        // The default differs from the stored 0, so a lost key would show up as 1.
        Assert.Equal(0, again.GetInt("FirstPlay", 1));
        Assert.Equal(int.MinValue, again.GetInt("low"));
        Assert.Equal(int.MaxValue, again.GetInt("high"));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal("Português \"entre aspas\"\n\\", again.GetString("Language"));
        // An empty string is a stored value and must not be taken for an absent key.
        Assert.True(again.HasKey("characterSkin"));
        Assert.Equal("", again.GetString("characterSkin", "default"));
        // A lone surrogate cannot be stored as UTF-8; it is replaced, the same in memory and on disk.
        Assert.Equal("a\uFFFDb", store.GetString("broken"));
        Assert.Equal("a\uFFFDb", again.GetString("broken"));
    }

    [Fact]
    public void ReadingWithAnotherTypeGivesTheDefault()
    {
        using var dir = new TempDir();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("i", 1);
        // A float with a whole value must still be a float after a reopen, and not come back as an
        // int.
        store.SetFloat("f", 1);
        store.SetString("s", "1");
        store.SetInt("retyped", 7);
        // Setting a key again with another type replaces the value: the int 7 is gone, and GetInt
        // gives its default.
        store.SetString("retyped", "7");
        Assert.True(store.Save());

        // The same checks run on the live store and on a reopened one, so the type has to survive
        // in the file as well.
        foreach (var s in new[] { store, SettingsStore.Open(dir.Path) })
        {
            Assert.Equal(-1, s.GetFloat("i", -1));
            Assert.Equal("d", s.GetString("i", "d"));
            Assert.Equal(-1, s.GetInt("f", -1));
            Assert.Equal("d", s.GetString("f", "d"));
            Assert.Equal(-1, s.GetInt("s", -1));
            Assert.Equal(-1, s.GetFloat("s", -1));
            Assert.Equal(-1, s.GetInt("retyped", -1));
            Assert.Equal("7", s.GetString("retyped"));
            // HasKey does not look at the type: the key exists even where a getter gave the
            // default.
            Assert.True(s.HasKey("i") && s.HasKey("f") && s.HasKey("s"));
            Assert.Equal(1, s.GetInt("absent", 1));
        }
    }

    [Fact]
    public void OpeningWritesNothingAndOnlySaveIsDurable()
    {
        using var dir = new TempDir();
        var store = SettingsStore.Open(dir.Path);
        Assert.Empty(dir.Names());

        store.SetInt("deaths", 3);
        Assert.Equal(3, store.GetInt("deaths"));
        // A second store sees only what is on disk, so it must not know the unsaved key.
        Assert.False(SettingsStore.Open(dir.Path).HasKey("deaths"));
        Assert.Empty(dir.Names());
    }

    [Fact]
    public void SaveSwapsInTheNewFileAndKeepsThePreviousAsBackup()
    {
        using var dir = new TempDir();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("currentLevel", 1);
        Assert.True(store.Save());
        // The first save has no earlier file to keep, so there is no backup yet.
        Assert.Equal([Main], dir.Names());

        store.SetInt("currentLevel", 2);
        Assert.True(store.Save());

        Assert.Equal([Main, Backup], dir.Names());
        Assert.Equal(2, IntOnDisk(dir.File(Main), "currentLevel"));
        Assert.Equal(1, IntOnDisk(dir.File(Backup), "currentLevel"));
    }

    [Fact]
    public void LeftoverTempFileFromACrashedSaveIsIgnored()
    {
        using var dir = new TempDir();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("currentLevel", 1);
        Assert.True(store.Save());
        // Half a JSON document, as a save stopped in the middle of writing would leave.
        File.WriteAllText(dir.File(Temp), "{\"version\": 1, \"val");

        var again = SettingsStore.Open(dir.Path);
        Assert.Equal(1, again.GetInt("currentLevel"));
        // The leftover was never the main file, so it is not reported or kept as a corrupt one.
        Assert.Empty(CorruptFiles(dir));

        again.SetInt("currentLevel", 2);
        // This save must write over the leftover and then rename it away.
        Assert.True(again.Save());
        Assert.Equal([Main, Backup], dir.Names());
        Assert.Equal(2, IntOnDisk(dir.File(Main), "currentLevel"));
    }

    // Contents are Latin-1 so a case can hold a byte that is not valid UTF-8.
    public static TheoryData<string, string> BadFiles => new()
    {
        { "", "not valid JSON" },
        { "\0\0\0\0\0\0", "not valid JSON" },
        { "{\"version\": 1, \"values\": {\"deaths\": {\"int\": 4", "not valid JSON" },
        { "[1, 2]", "top level" },
        { "{\"values\": {}}", "\"version\"" },
        { "{\"version\": 2, \"values\": {}}", "version 2" },
        { "{\"version\": 1}", "\"values\"" },
        { "{\"version\": 1, \"values\": {\"\u00ff\": {\"int\": 1}}}", "UTF-8" },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void CorruptMainIsMovedAsideAndTheBackupUsed(string content, string reason)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("currentLevel", 5);
        Assert.True(store.Save());
        // The second save turns the first file into the backup, so the value 5 is in both before
        // the main file is spoiled.
        Assert.True(store.Save());
        byte[] bad = Encoding.Latin1.GetBytes(content);
        File.WriteAllBytes(dir.File(Main), bad);

        var again = SettingsStore.Open(dir.Path);

        Assert.Equal(5, again.GetInt("currentLevel"));
        string aside = Assert.Single(CorruptFiles(dir));
        Assert.StartsWith(Main + ".corrupt-", aside);
        // The bad file is kept byte for byte, so what was in it can still be looked at.
        Assert.Equal(bad, File.ReadAllBytes(dir.File(aside)));
        string warning = Assert.Single(log.At(LogLevel.Warning), m => m.Contains(dir.Path));
        Assert.Contains(dir.File(Main), warning);
        Assert.Contains(reason, warning, StringComparison.OrdinalIgnoreCase);

        // The next save makes a new main file and must leave the kept copy alone.
        Assert.True(again.Save());
        Assert.Equal(5, IntOnDisk(dir.File(Main), "currentLevel"));
        Assert.Equal(bad, File.ReadAllBytes(dir.File(aside)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnreadableMainWithoutAGoodBackupGivesAnEmptyStore(bool corruptBackup)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        File.WriteAllText(dir.File(Main), "not json");
        // In the other case there is no backup at all; both must end in an empty store, not in an
        // exception.
        if (corruptBackup)
            File.WriteAllText(dir.File(Backup), "{");

        var store = SettingsStore.Open(dir.Path);

        Assert.Empty(store.Keys);
        Assert.Contains(log.At(LogLevel.Info), m => m.Contains(dir.File(Main)));
        // Each broken file is moved aside on its own: the main one, and the backup when it is
        // broken too.
        Assert.Equal(corruptBackup ? 2 : 1, CorruptFiles(dir).Length);

        // The run carries on: a first-run wipe is saved next to the kept bad files.
        store.DeleteAll();
        store.SetInt("FirstPlay", 0);
        Assert.True(store.Save());
        Assert.Equal(0, IntOnDisk(dir.File(Main), "FirstPlay"));
        Assert.Equal(corruptBackup ? 2 : 1, CorruptFiles(dir).Length);
    }

    [Fact]
    public void DeleteAllThenSaveGivesAnEmptyFile()
    {
        using var dir = new TempDir();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("currentLevel", 4);
        store.SetString("Language", "English");
        store.SetInt("Fase3", 1);
        store.DeleteKey("Fase3");
        Assert.False(store.HasKey("Fase3"));
        Assert.True(store.Save());

        // This empties only the memory; the files change with the Save below.
        store.DeleteAll();
        Assert.Empty(store.Keys);
        Assert.True(store.Save());

        using (var doc = JsonDocument.Parse(File.ReadAllBytes(dir.File(Main))))
        {
            Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
            // An emptied store still writes a complete file with its version, which opens without
            // being taken for a broken one.
            Assert.Empty(doc.RootElement.GetProperty("values").EnumerateObject());
        }
        Assert.Empty(SettingsStore.Open(dir.Path).Keys);
        // One save moves the former file into the backup, so the wiped values stay there until
        // another save replaces it.
        Assert.Equal(4, IntOnDisk(dir.File(Backup), "currentLevel"));
    }

    [Fact]
    public void FailedSaveLogsAnErrorAndLeavesTheFilesAlone()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("currentLevel", 1);
        Assert.True(store.Save());
        store.SetInt("currentLevel", 2);
        Directory.CreateDirectory(dir.File(Temp)); // the temporary file cannot be created

        Assert.False(store.Save());

        Assert.Contains(log.At(LogLevel.Error), m => m.Contains(dir.File(Main)));
        Assert.Equal([Main, Temp], dir.Names());
        Assert.Equal(1, IntOnDisk(dir.File(Main), "currentLevel"));
        // A failed save keeps the new value in memory, so a later save can still write it.
        Assert.Equal(2, store.GetInt("currentLevel"));

        // With the obstacle gone the same store saves again; it need not be reopened.
        Directory.Delete(dir.File(Temp));
        Assert.True(store.Save());
        Assert.Equal(2, IntOnDisk(dir.File(Main), "currentLevel"));
    }

    // Contents are Latin-1, as above; each holds one bad value among good ones.
    public static TheoryData<string, string> BadValues => new()
    {
        { "\"deaths\": 4", "\"deaths\"" },
        { "\"deaths\": {\"int\": 4.5}", "\"deaths\"" },
        { "\"deaths\": {\"int\": 1, \"float\": 1}", "\"deaths\"" },
        { "\"deaths\": {\"bool\": true}", "\"deaths\"" },
        { "\"deaths\": {\"int\": 4}, \"deaths\": {\"int\": \"4\"}", "\"deaths\"" },
        { "\"deaths\": {\"string\": \"\u00ff\"}", "UTF-8" },
    };

    /// <summary>
    /// In the case with "deaths" twice the second entry is bad, and the good first one is not kept
    /// either: the key is dropped as a whole.
    /// </summary>
    [Theory, MemberData(nameof(BadValues))]
    public void OneBadValueKeepsEveryGoodKeyNamesTheBadOneAndMovesTheFileAside(string badEntry, string named)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        byte[] content = Encoding.Latin1.GetBytes(
            "{\"version\": 1, \"values\": {\"currentLevel\": {\"int\": 5}, " + badEntry + ", \"Language\": {\"string\": \"English\"}}}");
        File.WriteAllBytes(dir.File(Main), content);
        // The backup holds 2 and the main file 5, so reading 5 shows that the good values came
        // from the main file.
        File.WriteAllText(dir.File(Backup), "{\"version\": 1, \"values\": {\"currentLevel\": {\"int\": 2}}}");

        var store = SettingsStore.Open(dir.Path);

        // Ordinal order puts capitals first, hence "Language" before "currentLevel".
        Assert.Equal(["Language", "currentLevel"], store.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(5, store.GetInt("currentLevel"));
        Assert.Equal("English", store.GetString("Language"));
        // The file is moved aside although most of it was used, so the bad entry is not lost at
        // the next save.
        Assert.Equal(content, File.ReadAllBytes(dir.File(Assert.Single(CorruptFiles(dir)))));
        string warning = Assert.Single(log.At(LogLevel.Warning), m => m.Contains(dir.Path));
        Assert.Contains(named, warning);
        // The two are currentLevel and Language; the bad entry is not counted.
        Assert.Contains("other 2 values are kept", warning);
    }

    [Fact]
    public void ABadKeyOfAnyLengthIsNamedByAShortPrefix()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        string key = new('k', 1_000_000);
        File.WriteAllText(dir.File(Main), "{\"version\": 1, \"values\": {\"" + key + "\": 4}}");

        SettingsStore.Open(dir.Path);

        string warning = Assert.Single(log.At(LogLevel.Warning), m => m.Contains(dir.Path));
        // The length is shown in the form Log.Excerpt gives, so the warning stays short while the
        // key has a million characters.
        Assert.Contains("…(1000000 chars)", warning);
        Assert.True(warning.Length < 1000, $"{warning.Length} characters");
    }

    [Fact]
    public void FullDiskKeepsThePreviousFilesLeavesNoTempAndSaysSoOnceUntilItSavesAgain()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var files = new FailingFiles();
        var store = new SettingsStore(dir.File(Main), files);
        store.SetInt("currentLevel", 1);
        Assert.True(store.Save());
        store.SetInt("currentLevel", 2);
        // Two saves give a main file with 2 and a backup with 1, so the failure below can be
        // checked against both.
        Assert.True(store.Save());
        byte[] main = File.ReadAllBytes(dir.File(Main)), backup = File.ReadAllBytes(dir.File(Backup));

        // From here a write leaves half of the temporary file and then throws, so the store has
        // something to clean up.
        files.diskFull = true;
        store.SetInt("currentLevel", 3);
        Assert.False(store.Save());
        // The second failure in a row must add no second error to the log.
        Assert.False(store.Save());

        Assert.Equal([Main, Backup], dir.Names());
        Assert.Equal(main, File.ReadAllBytes(dir.File(Main)));
        Assert.Equal(backup, File.ReadAllBytes(dir.File(Backup)));
        string error = Assert.Single(log.At(LogLevel.Error), m => m.Contains(dir.Path));
        Assert.Contains("No space left on device", error);

        files.diskFull = false;
        // The value 3 was set before the failed saves and is written now without being set again.
        Assert.True(store.Save());
        Assert.Equal(3, IntOnDisk(dir.File(Main), "currentLevel"));
        Assert.Contains(log.At(LogLevel.Info), m => m.Contains(dir.File(Main)) && m.Contains("again"));
        // The error count is checked again, since the successful save must report itself as
        // information only.
        Assert.Single(log.At(LogLevel.Error), m => m.Contains(dir.Path));
    }

    [Fact]
    public void TheFolderIsFlushedAfterEachRename()
    {
        using var dir = new TempDir();
        var files = new FailingFiles();
        var store = new SettingsStore(dir.File(Main), files);
        Assert.True(store.Save());
        Assert.True(store.Save());

        // The content must be on disk before the rename, or a power cut could leave the main name
        // on an incomplete file; the flush then makes the rename itself last. The first save
        // moves, as there is nothing to replace; the second replaces and keeps the backup.
        Assert.Equal([
            $"write {Temp}", $"move {Temp} {Main}", $"flush {dir.Path}",
            $"write {Temp}", $"replace {Temp} {Main} {Backup}", $"flush {dir.Path}",
        ], files.changes);
    }

    // A file that exists but cannot be read is not broken: it stays where it is, and nothing writes over it.
    [Theory]
    [InlineData("disk error on the main file")]
    [InlineData("disk error on the main file, good backup")]
    [InlineData("a folder in place of the main file")]
    public void UnreadableFileIsLeftInPlaceSaidWhyAndNeverWrittenOver(string situation)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var files = new FailingFiles();
        var seed = SettingsStore.Open(dir.Path);
        seed.SetInt("currentLevel", 4);
        Assert.True(seed.Save());
        if (situation.Contains("backup"))
            Assert.True(seed.Save());
        if (situation.Contains("folder"))
        {
            // Opening a folder as a file is refused by the system itself, so this case needs no
            // simulated error.
            File.Delete(dir.File(Main));
            Directory.CreateDirectory(dir.File(Main));
        }
        else
            files.unreadable.Add(Main);
        string[] before = dir.Names();
        // Read directly and not through FailingFiles, so the simulated error does not apply here.
        byte[]? mainBytes = situation.Contains("folder") ? null : File.ReadAllBytes(dir.File(Main));

        var store = new SettingsStore(dir.File(Main), files);
        // With a backup its 4 is used; without one the store is empty and GetInt gives 0.
        Assert.Equal(situation.Contains("backup") ? 4 : 0, store.GetInt("currentLevel"));
        store.DeleteAll();
        store.SetInt("FirstPlay", 0);
        // Saving must be refused although memory has new values: the main file may still hold good
        // data that could not be read.
        Assert.False(store.Save());
        Assert.False(store.Save());

        Assert.Equal(before, dir.Names());
        if (mainBytes is not null)
            Assert.Equal(mainBytes, File.ReadAllBytes(dir.File(Main)));
        // A warning would mean that the file was treated as broken and moved aside.
        Assert.DoesNotContain(log.At(LogLevel.Warning), m => m.Contains(dir.Path));
        string[] errors = log.At(LogLevel.Error).Where(m => m.Contains(dir.Path)).ToArray();
        Assert.Equal(2, errors.Length); // why it cannot be read, then once that nothing is saved
        Assert.Contains(situation.Contains("folder") ? "denied" : "Input/output error", errors[0]);
        Assert.Contains("not be saved", errors[0]);
    }

    [SkippableFact, UnsupportedOSPlatform("windows")]
    public void AFileWithoutReadPermissionIsLeftInPlace()
    {
        Skip.If(OperatingSystem.IsWindows(), "permissions are set differently on Windows");
        Skip.If(Environment.UserName == "root", "root reads a file whatever its permissions");
        using var dir = new TempDir();
        var seed = SettingsStore.Open(dir.Path);
        seed.SetInt("currentLevel", 4);
        Assert.True(seed.Save());
        // The owner loses the right to read too, while the folder still allows renames, so only
        // the store's own rule protects the file.
        File.SetUnixFileMode(dir.File(Main), UnixFileMode.None);
        try
        {
            var store = SettingsStore.Open(dir.Path);
            Assert.False(store.Save());
            // The main file alone: no temporary file, backup or copy set aside was made.
            Assert.Equal([Main], dir.Names());
        }
        finally
        {
            // Given back even when an assertion fails; the check below needs it to read the file.
            File.SetUnixFileMode(dir.File(Main), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal(4, IntOnDisk(dir.File(Main), "currentLevel"));
    }
}
