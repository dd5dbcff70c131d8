/*
 * Checks the log's file and its listeners: the shape of lines, rolling to one old file, writers on
 * several threads, a full disk, and the shortening of values. Tests that write a file open it in a
 * temporary folder and close it in a finally block, since the open file is shared by the whole
 * process. They read the lines back through Lines, which checks the shape of each line and then
 * keeps those the test wrote.
 */
using System.Text.RegularExpressions;
using Gancho.Platform.Storage;
using Xunit;

namespace Gancho.Tests.Storage;

/// <summary>
/// The open file and Log.MaxFileBytes belong to the process, so these tests join the collection
/// with parallel running turned off.
/// </summary>
[Collection(AloneCollection.Name)]
public class LogTests
{
    static readonly Regex lineShape = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO|WARNING|ERROR) ");

    // Every line must be whole; other tests may log while a file is open, so keep only the lines that match mine.
    static string[] Lines(string path, Regex mine)
    {
        string[] all = File.ReadAllLines(path);
        foreach (string line in all)
            Assert.Matches(lineShape, line);
        return all.Where(l => mine.IsMatch(l)).ToArray();
    }

    [Fact]
    public void LinesCarryTimeLevelAndMessageToTheFileAndListeners()
    {
        using var dir = new TempDir();
        using var capture = new LogCapture();
        try
        {
            Log.OpenFile(dir.Path);
            Log.Info("Proxima Fase");
            Log.Warning("Failed to register task with timeout");
            Log.Close();
            Log.Info("Not in the file");
            // Opening the same folder again must append: the lines from before Close are expected
            // below.
            Log.OpenFile(dir.Path);
            Log.Error("Ultima cena");
        }
        finally
        {
            Log.Close();
        }

        var mine = new Regex("Proxima Fase|Failed to register|Not in the file|Ultima cena");
        string[] lines = Lines(dir.File(Log.FileName), mine);
        // The timestamp holds no space, so cutting after the first one leaves the level and the
        // message.
        Assert.Equal(
            ["INFO Proxima Fase", "WARNING Failed to register task with timeout", "ERROR Ultima cena"],
            lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
        Assert.Contains((LogLevel.Info, "Proxima Fase"), capture.Lines);
        Assert.Contains((LogLevel.Warning, "Failed to register task with timeout"), capture.Lines);
        // Listeners get a line even while no file is open.
        Assert.Contains((LogLevel.Info, "Not in the file"), capture.Lines);
        Assert.Contains((LogLevel.Error, "Ultima cena"), capture.Lines);
    }

    [Fact]
    public void FileRollsToOneOldFileWhenPastTheBound()
    {
        using var dir = new TempDir();
        long bound = Log.MaxFileBytes;
        try
        {
            // A line here takes about 38 bytes, so seven fit. Twenty lines then fill two files and
            // start a third: the one with 0 to 6 is dropped, and 7 to 19 remain.
            Log.MaxFileBytes = 300; // about seven lines
            Log.OpenFile(dir.Path);
            for (int i = 0; i < 20; i++)
                Log.Info($"line {i:00}");
        }
        finally
        {
            Log.Close();
            // The bound is static and would otherwise stay at 300 for later tests.
            Log.MaxFileBytes = bound;
        }

        Assert.Equal([Log.FileName, Log.FileName + ".1"], dir.Names());
        var mine = new Regex(@"INFO line (\d\d)$");
        // The old file is read first, as its lines are the earlier ones.
        int[] numbers = Lines(dir.File(Log.FileName + ".1"), mine).Concat(Lines(dir.File(Log.FileName), mine))
            .Select(l => int.Parse(mine.Match(l).Groups[1].Value))
            .ToArray();
        // The newest lines survive in order; the oldest went with the file that was dropped.
        Assert.Equal(19, numbers[^1]);
        Assert.True(numbers[0] > 0);
        // Consecutive numbers across both files show that no line was lost or repeated at the
        // roll.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
        foreach (string name in dir.Names())
            Assert.InRange(new FileInfo(dir.File(name)).Length, 1, 300);
    }

    [Fact]
    public void ConcurrentWritersNeverTearALineWhileRolling()
    {
        using var dir = new TempDir();
        long bound = Log.MaxFileBytes;
        try
        {
            // The 1200 lines take over 40 bytes each, more than 48,000 in all, so the file rolls
            // many times while the writers compete.
            Log.MaxFileBytes = 4096;
            Log.OpenFile(dir.Path);
            Parallel.For(0, 4, new ParallelOptions { MaxDegreeOfParallelism = 4 }, t =>
            {
                for (int i = 0; i < 300; i++)
                {
                    if (i % 2 == 0)
                        Log.Info($"writer {t} line {i}");
                    else
                        Log.Warning($"writer {t} line {i}");
                }
            });
        }
        finally
        {
            Log.Close();
            Log.MaxFileBytes = bound;
        }

        var mine = new Regex(@"(INFO|WARNING) writer (\d) line (\d+)$");
        var lines = Lines(dir.File(Log.FileName + ".1"), mine).Concat(Lines(dir.File(Log.FileName), mine))
            .Select(l => mine.Match(l))
            .ToArray();
        Assert.NotEmpty(lines);
        // The order between writers is not fixed; only the lines of one writer must stay in order.
        foreach (var writer in lines.GroupBy(m => m.Groups[2].Value))
        {
            int[] numbers = writer.Select(m => int.Parse(m.Groups[3].Value)).ToArray();
            Assert.Equal(numbers.Order(), numbers);
            // Sorting alone would let a line written twice pass.
            Assert.Equal(numbers.Length, numbers.Distinct().Count());
        }
        foreach (string name in dir.Names())
            Assert.InRange(new FileInfo(dir.File(name)).Length, 1, 4096);
    }

    [SkippableFact]
    public void AFullDiskNeverStopsTheGame()
    {
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full to stand for a full disk");
        using var dir = new TempDir();
        using var capture = new LogCapture();
        // /dev/full can be opened, but writing to it fails for lack of space, so the failure comes
        // after OpenFile.
        File.CreateSymbolicLink(dir.File(Log.FileName), "/dev/full");
        try
        {
            Log.OpenFile(dir.Path);
            Log.Info("first line on a full disk");
            Log.Error("second line on a full disk");
        }
        finally
        {
            Log.Close();
        }
        // The listener must still get the line that the file could not take.
        Assert.Contains((LogLevel.Error, "second line on a full disk"), capture.Lines);
    }

    /// <summary>
    /// A raw newline in a value would split one log entry over two lines.
    /// </summary>
    [Theory]
    [InlineData("English", "English")]
    [InlineData("two\nlines\tand\u0001", "two\\nlines\\tand\\u0001")]
    [InlineData("x", "x")]
    public void ExcerptKeepsShortValuesAndEscapesControlCharacters(string value, string shown) =>
        Assert.Equal(shown, Log.Excerpt(value));

    [Fact]
    public void ExcerptCutsLongValuesToAPrefixAndTheirLength()
    {
        // 3 * 1024 * 1024 is 3145728, the full length; exactly 64 characters are still shown
        // whole.
        Assert.Equal(new string('a', 64) + "…(3145728 chars)", Log.Excerpt(new string('a', 3 * 1024 * 1024)));
        Assert.Equal(new string('a', 64), Log.Excerpt(new string('a', 64)));
        // A pair is never split into a lone half.
        string pairs = "a" + string.Concat(Enumerable.Repeat("\U0001F600", 40));
        // The text has 1 + 40 * 2 = 81 chars. A cut at 64 would fall inside the 32nd pair, so 31
        // pairs are kept, 63 chars with the "a".
        Assert.Equal("a" + string.Concat(Enumerable.Repeat("\U0001F600", 31)) + "…(81 chars)", Log.Excerpt(pairs));
    }
}
