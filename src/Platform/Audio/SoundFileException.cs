namespace Gancho.Platform.Audio;

/// A broken sound description, named by file and field.
public sealed class SoundFileException(string file, string field, string problem)
    : Exception(field.Length > 0 ? $"{file}: {field}: {problem}" : $"{file}: {problem}")
{
    public readonly string file = file;
    public readonly string field = field;
    public readonly string problem = problem;
}
