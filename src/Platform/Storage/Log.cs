using System.Globalization;
using System.Text;

namespace Gancho.Platform.Storage;

// The diagnostic log. Every line goes to the console (information on stdout, warnings and errors on stderr) and,
// once OpenFile was called, to gancho.log in the data folder. When that file would pass MaxFileBytes it is rolled
// to gancho.log.1, so the log never holds more than two files' worth. Lines read "<UTC time> <LEVEL> <message>".
// Callable from any thread. A log that cannot be written (a full disk, a closed console) never stops the game: the
// line is dropped where it cannot go. Never log the values of settings or anything a player typed beyond Excerpt.
public static class Log
{
    public const string FileName = "gancho.log";

    // Lowered by tests so rolling is cheap to exercise.
    internal static long MaxFileBytes = 1024 * 1024;

    static readonly object gate = new();
    static readonly Encoding utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    static FileStream? file;
    static string? filePath;
    static long fileSize;

    // Raised after a line was written, with its level and message; tests listen here.
    public static event Action<LogLevel, string>? Written;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void OpenFile(string dataDir)
    {
        lock (gate)
        {
            CloseFile();
            filePath = Path.Combine(dataDir, FileName);
            try
            {
                OpenStream();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ToConsole(Console.Error, $"Cannot open the log file {filePath}: {e.Message}; logging to the console only");
                CloseFile();
            }
        }
    }

    public static void Close()
    {
        lock (gate)
            CloseFile();
    }

    static void Write(LogLevel level, string message)
    {
        string stamp = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        string line = $"{stamp} {Label(level)} {message}";
        lock (gate)
        {
            ToConsole(level == LogLevel.Info ? Console.Out : Console.Error, line);
            if (file != null)
                AppendToFile(line);
        }
        Written?.Invoke(level, message);
    }

    // A value as it may appear in a line: at most max characters of it, then its length, with control characters
    // escaped, since a setting or a data file can hold anything of any length, line breaks included.
    public static string Excerpt(string value, int max = 64)
    {
        string shown = value;
        if (value.Length > max)
        {
            int cut = char.IsHighSurrogate(value[max - 1]) ? max - 1 : max;
            shown = value[..cut];
        }
        var sb = new StringBuilder(shown.Length + 16);
        foreach (char c in shown)
        {
            if (char.IsControl(c))
                sb.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => $"\\u{(int)c:x4}" });
            else
                sb.Append(c);
        }
        if (shown.Length < value.Length)
            sb.Append($"…({value.Length} chars)");
        return sb.ToString();
    }

    static void ToConsole(TextWriter writer, string line)
    {
        try
        {
            writer.WriteLine(line);
        }
        catch (IOException)
        {
            // The console is gone or full; the file, if any, still gets the line.
        }
    }

    static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        _ => "ERROR",
    };

    static void AppendToFile(string line)
    {
        byte[] bytes = utf8.GetBytes(line + "\n");
        try
        {
            if (fileSize > 0 && fileSize + bytes.Length > MaxFileBytes)
                Roll();
            file!.Write(bytes);
            file.Flush();
            fileSize += bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ToConsole(Console.Error, $"Cannot write the log file {filePath}: {e.Message}; logging to the console only");
            CloseFile();
        }
    }

    static void Roll()
    {
        file!.Dispose();
        file = null;
        try
        {
            File.Move(filePath!, filePath + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep appending to the current file; the next line tries again.
            ToConsole(Console.Error, $"Cannot roll the log file {filePath}: {e.Message}");
        }
        OpenStream();
    }

    // Unbuffered: every line is written at once, and a write that failed is not tried again when the file closes.
    static void OpenStream()
    {
        file = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        fileSize = file.Length;
    }

    static void CloseFile()
    {
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Closing after a failed write may fail the same way; the file is given up either way.
        }
        file = null;
        filePath = null;
        fileSize = 0;
    }
}
