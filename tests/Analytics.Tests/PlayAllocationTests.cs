using Brimble.Analytics.Tests.Support;

namespace Brimble.Analytics.Tests;

/// <summary>The periodic save and the level events come during play: once warm, they make no garbage beyond what they must make.</summary>
public sealed class PlayAllocationTests
{
    private const long MaxHandleBytes = 128;

    [Fact]
    public void Saving_a_changed_event_list_allocates_only_the_file_handle_once_the_buffers_fit_and_the_file_is_whole()
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path);
        // Two saves of a growing list size the snapshot and the file buffer for the next events.
        for (int i = 0; i < 12; i++) Analytics.LogEvent("warm" + i);
        Analytics.SaveEventLog();
        Analytics.LogEvent("warm-last");
        Analytics.SaveEventLog();

        Analytics.LogEvent("measured");
        long before = GC.GetAllocatedBytesForCurrentThread();
        Analytics.SaveEventLog();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The handle of the new temporary file is the one object a save makes (a copy of the list
        // or a buffer for its bytes would be kilobytes).
        Assert.InRange(allocated, 0, MaxHandleBytes);
        Assert.Equal(launch.EventTypes, StoredFiles.EventTypes(dir));
        Assert.Equal("measured", StoredFiles.EventTypes(dir).Last());
    }

    [Fact]
    public void Recording_a_level_event_allocates_only_its_text()
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path);
        var parameters = new Dictionary<string, object>(StringComparer.Ordinal) { ["Stars"] = 3 };
        Analytics.LogLevelSucceeded("7", parameters);
        Analytics.LogLevelStarted("7");
        Analytics.LogLevelStarted("8"); // the waiting list now has room for the next event
        Assert.True(launch.EventLog.Count < Analytics.State.eventLog.Capacity);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Analytics.LogLevelSucceeded("8", parameters);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var text = launch.EventLog[^1];
        Assert.Contains("\"level_id\":\"8\"", text);
        Assert.Contains("\"Stars\":3", text);
        // A string takes 22 bytes and two per character .
        Assert.Equal(22 + 2 * text.Length, allocated);
    }
}
