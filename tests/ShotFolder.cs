namespace Gancho.Tests;

/// Where the tests write the pictures they take: GANCHO_SCREENSHOTS when set, else a folder of
/// this test run's own, so two runs on one machine never write into each other's files.
static class ShotFolder
{
    public static readonly string root = Environment.GetEnvironmentVariable("GANCHO_SCREENSHOTS") is { Length: > 0 } d
        ? d : Path.Combine(Path.GetTempPath(), "gancho-screens", Environment.ProcessId.ToString());
}
