/*
 * Checks that a data folder has one lock holder at a time, and that a refusal says whether another
 * holder or the folder itself is the cause.
 */
using Gancho.Platform.Storage;
using Xunit;

namespace Gancho.Tests.Storage;

public class DataFolderLockTests
{
    [Fact]
    public void OneHolderAtATimeAndTheLockGoesWithIt()
    {
        using var dir = new TempDir();
        var first = DataFolderLock.TryAcquire(dir.Path, out var problem);
        Assert.NotNull(first);
        Assert.Null(problem);
        try
        {
            Assert.Null(DataFolderLock.TryAcquire(dir.Path, out problem));
            Assert.Contains("already running", problem);
            Assert.Contains(dir.Path, problem);
        }
        finally
        {
            first!.Dispose();
        }
        // Succeeds only if Dispose let go of the lock.
        using var again = DataFolderLock.TryAcquire(dir.Path, out problem);
        Assert.NotNull(again);
    }

    [Fact]
    public void AFolderThatCannotHoldTheLockFileIsNotTakenForARunningGame()
    {
        using var dir = new TempDir();
        // A folder under the lock file's name makes opening that file fail although nobody holds
        // the lock.
        Directory.CreateDirectory(dir.File(DataFolderLock.FileName));

        Assert.Null(DataFolderLock.TryAcquire(dir.Path, out var problem));
        Assert.DoesNotContain("already running", problem);
        Assert.Contains("cannot lock", problem);
    }
}
