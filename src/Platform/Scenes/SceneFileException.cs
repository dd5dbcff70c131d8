namespace Gancho.Platform.Scenes;

/// A problem in a scene or template file, named by file, object path and field.
public sealed class SceneFileException(string file, string objectPath, string field, string problem)
    : Exception(Describe(file, objectPath, field, problem))
{
    public readonly string file = file;
    public readonly string objectPath = objectPath;
    public readonly string field = field;
    public readonly string problem = problem;

    public static string Describe(string file, string objectPath, string field, string problem)
    {
        var where = file;
        if (objectPath.Length > 0) where += $": {objectPath}";
        if (field.Length > 0) where += $": {field}";
        return $"{where}: {problem}";
    }
}
