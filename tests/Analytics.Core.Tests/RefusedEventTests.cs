using Brimble.Analytics.Core.Tests.Support;

namespace Brimble.Analytics.Core.Tests;

public sealed class RefusedEventTests
{
    /// <summary>What a strict server refuses: an empty event name, a text that was not valid UTF-16 (sent as U+FFFD), a NUL.</summary>
    private static bool Refused(string datas) => datas.Contains("\"type\":\"\"") || datas.Contains('\uFFFD') || datas.Contains("\\u0000");

    public static TheoryData<int, string> Kinds() => new()
    {
        { 400, "" },
        { 400, "bad\ud800name" },
        { 400, "nul\0name" },
        { 413, "" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_server_that_refuses_a_whole_batch_for_one_event_gets_the_rest_and_the_refused_one_is_dropped_by_name(int status, string refusedName)
    {
        using var dir = new TempFolder();
        // Another make of server: one bad event and the whole upload is refused, every time.
        using var server = new LocalServer((_, datas) => Refused(datas) ? (status, "") : (200, ""));
        // The fake clock runs far ahead of the real one here: a request slowed by a busy machine must not
        // time out on it and go again (a delivery twice is allowed, but not what this test looks at).
        using var launch = new CoreLaunch(dir.Path, endpoint: server.Endpoint, configure: s => { s.Transport = null; s.PushInterval = 0.2f; s.UploadTimeout = 3600f; });
        launch.Client.LogEvent("first");
        launch.Client.LogEvent(refusedName);
        for (int i = 0; i < 5; i++) launch.Client.LogEvent("later" + i);

        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline && (launch.Client.QueuedEventCount > 0 || server.Requests.IsEmpty))
        {
            launch.Run(0.5f);
            Thread.Sleep(5);
        }

        var delivered = server.Requests.Where(r => !Refused(r.Body)).SelectMany(r => Wire.Events(r.Body)).Select(Wire.Type).ToList();
        Assert.Equal(["first", "install", "later0", "later1", "later2", "later3", "later4", "session_start"], delivered.Order(StringComparer.Ordinal));
        Assert.Contains(launch.Diagnostics.Errors, m => m.StartsWith("API ERROR: the server refuses a single event") && m.Contains("\"time\":"));
        Assert.Equal(0, launch.Client.QueuedEventCount);

        // Batches grow back once the refused event is gone.
        int before = server.Requests.Count;
        for (int i = 0; i < 6; i++) launch.Client.LogEvent("after" + i);
        launch.Run(1);
        SpinWait.SpinUntil(() => { launch.Run(0.1f); return launch.Client.QueuedEventCount == 0; }, 10_000);
        Assert.True(before + 1 == server.Requests.Count, string.Join("\n", server.Requests.Select(r => string.Join(",", Wire.Events(r.Body).Select(Wire.Type)))));
    }
}
