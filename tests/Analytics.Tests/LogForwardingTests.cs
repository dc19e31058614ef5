/*
 * Checks how messages written to the engine's log become "log" events and how their number is
 * limited. Each forwarded message costs a token from a bucket that holds at most 50 and refills as
 * the host's time runs; a message that finds no token is dropped with an error from the client.
 * Messages that start with the client's own prefix are neither forwarded nor counted.
 */
using Brimble.Analytics.Tests.Support;

namespace Brimble.Analytics.Tests;

public sealed class LogForwardingTests
{
    /// <summary>
    /// Compared as a whole with the client's message, so it must match to the letter.
    /// </summary>
    private const string TooMuch = "You are logging too much. Last Debug message wont be logged to analytics.";

    [Fact]
    public void An_error_of_the_application_becomes_a_log_event_with_its_stack_trace()
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path);
        Engine.Services.Log.Error("the level file is missing");
        var e = launch.EventLog[^1];
        Assert.Equal("log", EventJson.Type(e));
        var keys = EventJson.Keys(e);
        // The message's own members follow directly after the default ones.
        Assert.Equal(["log_message", "log_stack", "log_type"], keys.Skip(keys.IndexOf("udid") + 1));
        Assert.Equal("the level file is missing", EventJson.Member(e, "log_message").GetString());
        Assert.Equal("Error", EventJson.Member(e, "log_type").GetString());
        // The trace must lead back to the code that logged the message, here this very method.
        Assert.Contains(nameof(An_error_of_the_application_becomes_a_log_event_with_its_stack_trace), EventJson.Member(e, "log_stack").GetString());
    }

    [Theory]
    [InlineData(LogType.Log, "Log")]
    [InlineData(LogType.Warning, "Warning")]
    [InlineData(LogType.Assert, "Assert")]
    [InlineData(LogType.Exception, "Exception")]
    public void Every_kind_of_message_is_forwarded_under_its_name(LogType type, string name)
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path);
        // Hands over a stack text of its own, which must arrive unchanged.
        launch.Host.Context.Log.Write("something", type, "at Somewhere()");
        var e = launch.EventLog[^1];
        Assert.Equal(name, EventJson.Member(e, "log_type").GetString());
        Assert.Equal("at Somewhere()", EventJson.Member(e, "log_stack").GetString());
    }

    [Fact]
    public void Sixty_messages_in_one_frame_give_50_events_and_10_warnings_then_10_quiet_seconds_allow_3_more()
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path);
        int before = launch.EventLog.Count;
        // No frame runs during the loop, so nothing is refilled: messages 0 to 49 use up the
        // tokens and 50 to 59 are refused.
        for (int i = 0; i < 60; i++) Engine.Services.Log.Info("message " + i);
        Assert.Equal(50, launch.EventLog.Count - before);
        Assert.Equal("message 49", EventJson.Member(launch.EventLog[^1], "log_message").GetString());
        // Each refused message gives one error, hence 10.
        Assert.Equal(10, launch.ClientMessages(LogType.Error).Count(m => m == TooMuch));

        launch.Host.RunSeconds(10);
        // Removes the ten errors from above, so that only new ones are counted below.
        launch.ClearLog();
        before = launch.EventLog.Count;
        // Ten seconds bring in at least 3 tokens but fewer than 4, so "later 3" is refused.
        for (int i = 0; i < 4; i++) Engine.Services.Log.Info("later " + i);
        Assert.Equal(3, launch.EventLog.Count - before);
        Assert.Equal([TooMuch], launch.ClientMessages(LogType.Error));
    }

    [Fact]
    public void After_an_hour_without_messages_the_bucket_holds_50_tokens_not_more()
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path);
        launch.Host.FrameDelta = 1f; // one frame a second keeps the hour short
        launch.Host.RunSeconds(3600);
        // The bucket was full at the start, and an hour of refilling must not lift it above 50.
        Assert.Equal(50.0, Analytics.State.debugLogTokens);
        int before = launch.EventLog.Count;
        // One message more than the bucket holds, so the last is refused.
        for (int i = 0; i < 51; i++) Engine.Services.Log.Info("burst " + i);
        Assert.Equal(50, launch.EventLog.Count - before);
    }

    [Fact]
    public void The_clients_own_prefixed_messages_are_never_forwarded()
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path, level: LogLevel.DEBUG);
        int before = launch.EventLog.Count;
        // Goes through the same log as an application's message; only the prefix tells them apart.
        Engine.Services.Log.Error(Analytics.DEBUG_PREFIX + "something of ours");
        Engine.Services.Log.Info(Analytics.DEBUG_PREFIX + "more of ours");
        Analytics.LogEvent("x", new Dictionary<string, object> { ["ab_refused"] = 1, ['c'.ToString()] = 'c' });
        // Only the event itself is added, whatever the client has to say about its parameters.
        Assert.Equal(["x"], launch.EventLog.Skip(before).Select(EventJson.Type));
        Assert.Equal(50.0, Analytics.State.debugLogTokens); // no token was spent either
    }
}
