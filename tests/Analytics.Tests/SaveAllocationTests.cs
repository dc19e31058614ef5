using Brimble.Analytics.Tests.Support;

namespace Brimble.Analytics.Tests;

/// <summary>The periodic save runs during play, so once its buffers fit the list it makes next to no garbage.</summary>
public sealed class SaveAllocationTests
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
}
