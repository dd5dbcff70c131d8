namespace Gancho.Platform.Storage;

/// A JSON data file that cannot be read, named by file, line and the path of the value.
public sealed class JsonFileException(string file, int line, string path, string problem)
    : Exception(Describe(file, line, path, problem))
{
    public readonly string file = file;
    public readonly int line = line;
    public readonly string path = path;
    public readonly string problem = problem;

    /// "line 3: objects[0]: problem", without the file, for callers that name the file their way.
    public string where => (line > 0 ? $"line {line}: " : "") + (path.Length > 0 ? $"{path}: " : "") + problem;

    static string Describe(string file, int line, string path, string problem) =>
        $"{file}: " + (line > 0 ? $"line {line}: " : "") + (path.Length > 0 ? $"{path}: " : "") + problem;
}
