/*
 * Checks that the embedded server holds back its start until the task it is given completes, and
 * that stopping it during that wait is a quiet end. BaseAddress shows the outcome: pending while
 * waiting, an address once listening, null if stopped first.
 */
using Lanefire.Engine;
using Lanefire.Platform.Online;
using Xunit;

namespace Lanefire.Tests.Platform.Online;

public class EmbeddedServerStartTests
{
    [Fact]
    public async Task A_server_told_to_wait_listens_only_after_the_window_settles()
    {
        string dir = Directory.CreateTempSubdirectory("lanefire-late-server").FullName;
        var settled = new TaskCompletionSource();
        var server = EmbeddedServer.Start(dir, TimeProvider.System, new MainThreadQueue(), settled.Task);
        try
        {
            await Task.Delay(300);
            Assert.False(server.BaseAddress.IsCompleted);
            // The key file must be missing too, which shows that the start has not reached the
            // data folder yet.
            Assert.False(File.Exists(Path.Combine(dir, EmbeddedServer.AdminKeyFileName)));
            settled.SetResult();
            Assert.NotNull(await server.BaseAddress.WaitAsync(TimeSpan.FromSeconds(20)));
        }
        finally
        {
            server.Stop();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task A_game_that_ends_before_the_window_settles_starts_no_server_and_reports_no_error()
    {
        string dir = Directory.CreateTempSubdirectory("lanefire-late-server").FullName;
        var main = new MainThreadQueue();
        // Nothing can complete this task, so only Stop can end the wait.
        var server = EmbeddedServer.Start(dir, TimeProvider.System, main, new TaskCompletionSource().Task);
        try
        {
            server.Stop();
            // Callers awaiting the address get null instead of hanging or an exception.
            Assert.Null(await server.BaseAddress.WaitAsync(TimeSpan.FromSeconds(5)));
            Assert.Equal(0, main.Pending); // nothing to log: quitting early is no failure
            Assert.False(File.Exists(Path.Combine(dir, EmbeddedServer.AdminKeyFileName)));
        }
        finally { Directory.Delete(dir, true); }
    }
}
