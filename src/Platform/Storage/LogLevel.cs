/*
 * Selects a log line's label and console stream: stdout for Info, otherwise stderr.
 */
namespace Gancho.Platform.Storage;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
