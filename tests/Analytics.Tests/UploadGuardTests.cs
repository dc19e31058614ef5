using Brimble.Analytics.Tests.Support;

namespace Brimble.Analytics.Tests;

/// <summary>The negative side of the upload guard: with nothing waiting, the push interval passing starts no request.</summary>
public sealed class UploadGuardTests
{
    [Fact]
    public void Once_every_event_is_delivered_no_empty_upload_follows()
    {
        using var dir = new TempDirectory();
        using var server = new RecordingServer();
        using var launch = AnalyticsLaunch.Start(dir.Path, server.Endpoint);
        Assert.True(launch.RunInLockstep(() => server.PostCount == 1 && !Analytics.State.isRequestRunning, 5f));
        Assert.Empty(launch.EventLog);

        // Four more push intervals of 3 s with an empty queue.
        launch.RunSecondsInLockstep(12f);

        Assert.Equal(1, server.PostCount);
        Assert.Empty(launch.EventLog);
    }
}
