using Brimble.Analytics.Tests.Support;

namespace Brimble.Analytics.Tests;

public sealed class EventTextLogTests
{
    // The event texts themselves are tested on the core (Analytics.Core.Tests); here, what the engine's log sees of them.

    [Fact]
    public void At_WARNING_recording_writes_nothing_to_the_log_and_at_DEBUG_each_text_without_a_log_event()
    {
        using var dir = new TempDirectory();
        using (var quiet = AnalyticsLaunch.Start(dir.Path))
        {
            quiet.ClearLog();
            Analytics.LogEvent("silent");
            Assert.Empty(quiet.Log);
        }
        using var talkative = AnalyticsLaunch.Start(dir.Path, level: LogLevel.DEBUG);
        talkative.ClearLog();
        Analytics.LogEvent("spoken");
        var text = talkative.EventLog[^1];
        Assert.Equal([text], talkative.ClientMessages(LogType.Log));
        Assert.DoesNotContain("log", talkative.EventTypes);
    }
}
