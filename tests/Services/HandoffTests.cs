using Gancho.Platform.Hosting;
using Gancho.Platform.Scenes;
using Gancho.Platform.Services;
using Gancho.Tests.Storage;
using Xunit;

namespace Gancho.Tests.Services;

// A service's answer reaches game code on the frame thread, at a frame's input phase, never in between.
public sealed class HandoffTests
{
    [Fact]
    public void A_request_finishes_for_the_game_only_when_a_frame_hands_it_over()
    {
        using var dir = new TempDir();
        var services = OnlineServices.Embedded(dir.Path, new() { passwordIterations = 1000 });
        var runtime = Run.Start(Path.GetTempPath());
        try
        {
            var request = services.accounts.CreateUserWithEmailAndPassword("ugo@example.com", "long enough");
            var made = request.OnMainThread();
            var refused = services.accounts.SignInWithEmailAndPassword("ugo@example.com", "").OnMainThread();
            // Synchronous waits keep the test on the frame thread, whose run this is.
            request.Wait();
            while (MainThread.completions.count < 2) Thread.Sleep(1);
            Assert.False(made.isCompleted);
            Assert.False(refused.isCompleted);

            runtime.RunFrame(Time.FixedStep);
            Assert.Equal("ugo@example.com", made.result.email);
            Assert.Equal(ServiceErrorCode.MissingPassword, Assert.IsType<ServiceException>(refused.error).code);
        }
        finally
        {
            runtime.Shutdown();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }
}
