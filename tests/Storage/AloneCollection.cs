using Xunit;

namespace Gancho.Tests.Storage;

/// Tests of process-wide state (the log file) that nothing else may write to meanwhile.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}
