/*
 * Runs the core client on the timer it starts itself, with no clock given in the settings, and
 * checks what that timer sends and that Dispose ends the sending.
 */
using Brimble.Analytics.Core.Tests.Support;

namespace Brimble.Analytics.Core.Tests;

public sealed class TimerTests
{
    [Fact]
    public void A_host_with_no_frame_loop_lets_the_client_run_on_its_own_timer()
    {
        using var dir = new TempFolder();
        using var launch = new CoreLaunch(dir.Path, configure: s => { s.Clock = null; s.PushInterval = 0.05f; }); // the stopwatch clock
        launch.Client.LogEvent("tool_run");
        launch.Client.StartTimer(TimeSpan.FromMilliseconds(10));

        Assert.True(SpinWait.SpinUntil(() => launch.Client.QueuedEventCount == 0, 10_000), "the timer sent nothing");
        Assert.Equal(["install", "session_start", "tool_run"], launch.Transport.DeliveredTypes());

        launch.Client.Dispose(); // stops the timer
        launch.Client.LogEvent("after_dispose");
        Thread.Sleep(100);
        // Two push intervals passed in the sleep, so a timer still running would show here as a
        // second batch.
        Assert.Single(launch.Transport.Batches());
    }
}
