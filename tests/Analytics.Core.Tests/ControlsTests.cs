/*
 * Tests the host's controls over collection: consent, flushing, the queue's cap and the count of
 * events left on disk. A test launches a client on its own temporary folder, drives it with Run or
 * Flush, then compares the queue, the fake transport and the event file. Expected counts include
 * the install and session_start that a first launch records by itself, so one logged event makes
 * three.
 */
using Brimble.Analytics.Core.Tests.Support;

namespace Brimble.Analytics.Core.Tests;

public sealed class ControlsTests
{
    /// <summary>
    /// SettleSaves comes first so that the file is read after pending saves are finished, not
    /// halfway through one.
    /// </summary>
    private static List<string> FileEvents(TempFolder dir, AnalyticsClient client)
    {
        client.SettleSaves();
        return Files.EventListFile.Read(new MemoryStream(File.ReadAllBytes(dir.File("kq_an_el5"))), []);
    }

    [Fact]
    public void Consent_off_records_nothing_deletes_the_waiting_events_in_memory_and_on_disk_sends_nothing_and_holds_for_the_next_launch()
    {
        using var dir = new TempFolder();
        // The store and the folder are shared by both launches; they carry the consent choice and
        // the install over to the second.
        var store = new MemoryStore();
        using (var launch = new CoreLaunch(dir.Path, store: store))
        {
            launch.Client.LogEvent("before");
            // These are install, session_start and "before", the events that switching off must
            // delete.
            Assert.Equal(3, launch.Client.QueuedEventCount);
            launch.Client.SetCollectionEnabled(false);
            launch.Client.LogEvent("while_off");
            launch.Run(10);
            Assert.Equal(0, launch.Client.QueuedEventCount);
            Assert.Empty(FileEvents(dir, launch.Client));
            Assert.Empty(launch.Transport.Requests);
            // Only the delivered count is checked; whether an empty flush counts as succeeded is
            // left open here.
            Assert.False((await_(launch.Client.Flush())).DeliveredEvents > 0);
        }
        using (var next = new CoreLaunch(dir.Path, store: store))
        {
            Assert.False(next.Client.IsCollectionEnabled);
            Assert.Equal(0, next.Client.QueuedEventCount); // not even its session_start
            next.Client.SetCollectionEnabled(true);
            next.Client.LogEvent("after");
            next.Run(4);
            Assert.Equal(["session_start", "after"], next.Transport.DeliveredTypes()); // installed in the first launch
        }
    }

    /// <summary>
    /// The ten-second limit turns a flush that hangs into a failed test. GetResult rethrows the
    /// task's own exception instead of wrapping it in an AggregateException.
    /// </summary>
    private static T await_<T>(Task<T> task) => task.WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();

    [Fact]
    public void A_fresh_install_can_start_with_collection_off_and_records_its_install_once_turned_on()
    {
        using var dir = new TempFolder();
        using var launch = new CoreLaunch(dir.Path, configure: s => s.CollectionEnabledByDefault = false);
        launch.Client.LogEvent("too_early");
        launch.Run(4);
        Assert.Empty(launch.Transport.Requests);
        launch.Client.SetCollectionEnabled(true);
        launch.Run(4);
        // The event logged while collection was off is not made up for later; the launch events
        // are recorded once it is on.
        Assert.Equal(["install", "session_start"], launch.Transport.DeliveredTypes());
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(500, false)]
    [InlineData(0, false)] // no answer at all
    public void Flush_delivers_what_waits_batch_after_batch_or_says_which_attempt_failed(int status, bool succeeds)
    {
        using var dir = new TempFolder();
        // Status 0 is this test's own mark for a request that got no answer. The same answer is
        // given to every request.
        var transport = new FakeTransport { Answer = _ => status == 0 ? TransportResponse.NoAnswer("Connection refused") : new TransportResponse(status, status == 200 ? null : "HTTP/1.1 500 Internal Server Error", "") };
        // Five logged events and the two launch events make 7, which in batches of at most 2 means
        // 2 + 2 + 2 + 1, so four requests.
        using var launch = new CoreLaunch(dir.Path, transport, configure: s => s.MaxBatchEvents = 2);
        for (int i = 0; i < 5; i++) launch.Client.LogEvent("e" + i);

        var result = await_(launch.Client.Flush()); // no frame runs: the flush drives itself

        Assert.Equal(succeeds, result.Succeeded);
        if (succeeds)
        {
            Assert.Equal(7, result.DeliveredEvents);
            Assert.Equal(4, transport.Batches().Count);
            Assert.Equal(0, launch.Client.QueuedEventCount);
            Assert.Empty(FileEvents(dir, launch.Client));
        }
        else
        {
            Assert.Single(transport.Requests); // the first failure ends it
            Assert.Contains(status == 0 ? "Connection refused" : "500", result.Error);
            // A failed batch stays queued: the 7 events are still waiting in memory, and the file
            // holds them too.
            Assert.Equal(7, result.WaitingEvents);
            Assert.Equal(7, FileEvents(dir, launch.Client).Count);
        }
    }

    [Fact]
    public void Flush_without_an_endpoint_fails_at_once_and_keeps_the_events()
    {
        using var dir = new TempFolder();
        using var launch = new CoreLaunch(dir.Path, configure: s => s.ApiEndpoint = null);
        var result = await_(launch.Client.Flush());
        Assert.False(result.Succeeded);
        // The waiting two are install and session_start.
        Assert.Equal(2, result.WaitingEvents);
    }

    [Fact]
    public void At_the_cap_the_oldest_events_go_and_the_next_upload_reports_how_many_as_an_event_of_its_own()
    {
        using var dir = new TempFolder();
        // Without an endpoint nothing leaves the queue by upload, so the cap alone decides what
        // remains: 12 events recorded, 5 kept, 7 dropped.
        using var launch = new CoreLaunch(dir.Path, configure: s => { s.MaxQueuedEvents = 5; s.ApiEndpoint = null; });
        for (int i = 0; i < 10; i++) launch.Client.LogEvent("e" + i);
        Assert.Equal(5, launch.Client.QueuedEventCount);
        launch.Client.Save();
        Assert.Equal("e5 e6 e7 e8 e9", string.Join(" ", FileEvents(dir, launch.Client).Select(Wire.Type)));

        // The endpoint is set on the running client's settings, which lets the next Run upload the
        // queue and the drop report with it.
        launch.Settings.ApiEndpoint = "http://127.0.0.1:9/eventv";
        launch.Run(4);
        var sent = launch.Transport.Batches().Single();
        Assert.Equal(AnalyticsClient.EventsDroppedEvent, Wire.Type(sent[0]));
        Assert.Equal(7, Wire.Member(sent[0], AnalyticsClient.DroppedEventsKey).GetInt64()); // install, session_start, e0-e4
        // The report must carry the device id like an ordinary event.
        Assert.Equal("device-1", Wire.Member(sent[0], "udid").GetString());
        Assert.Equal("e5 e6 e7 e8 e9", string.Join(" ", sent.Skip(1).Select(Wire.Type)));
    }

    [Fact]
    public async Task A_save_tick_at_the_cap_while_other_threads_record_leaves_a_whole_file_of_the_newest_events()
    {
        using var dir = new TempFolder();
        using var launch = new CoreLaunch(dir.Path, configure: s => { s.MaxQueuedEvents = 20_000; s.ApiEndpoint = null; });
        // Together with the launch events this already passes the cap, so the recorders below keep
        // forcing drops while saves are running.
        for (int i = 0; i < 20_000; i++) launch.Client.LogEvent("fill");
        using var stop = new CancellationTokenSource();
        // Each recorder numbers its own events from 0, which lets the order be checked per thread;
        // the order between the two threads is not fixed.
        var recorders = Enumerable.Range(0, 2).Select(t => Task.Run(() =>
        {
            int n = 0;
            while (!stop.IsCancellationRequested) launch.Client.LogEvent("t" + t, new Dictionary<string, object> { ["n"] = n++ });
        })).ToArray();
        for (int tick = 0; tick < 5; tick++) launch.Run(3.1f); // five save ticks while the recorders run
        stop.Cancel();
        // Both recorders must have ended before the last save, or the queue would still be
        // changing as the file is written.
        await Task.WhenAll(recorders);
        launch.Client.Save();

        var stored = FileEvents(dir, launch.Client);
        // A thousandth of 20,000 is 20, so right after a drop the queue may hold as few as 19,980.
        Assert.InRange(stored.Count, 19_980, 20_000); // the cap drops a thousandth at a time
        // Each thread's events are in the order it recorded them.
        foreach (var t in new[] { "t0", "t1" })
        {
            // Gaps are allowed, because dropped events take their numbers with them; only a number
            // out of order fails.
            var numbers = stored.Where(e => Wire.Type(e) == t).Select(e => Wire.Member(e, "n").GetInt32()).ToList();
            Assert.Equal(numbers.Order(), numbers);
        }
    }

    [Fact]
    public void The_events_a_run_left_on_disk_are_counted_after_its_client_is_gone()
    {
        using var dir = new TempFolder();
        // A folder without an event file counts as zero and does not throw.
        Assert.Equal(0, AnalyticsClient.CountStoredEvents(dir.Path));
        // No Save is called: install, session_start and "left" must be on disk by the time the
        // launch is disposed.
        using (var launch = new CoreLaunch(dir.Path, configure: s => s.ApiEndpoint = null))
            launch.Client.LogEvent("left");
        Assert.Equal(3, AnalyticsClient.CountStoredEvents(dir.Path));
        // Content that cannot be read as an event file must give zero, not an exception.
        File.WriteAllText(dir.File("kq_an_el5"), "damaged");
        Assert.Equal(0, AnalyticsClient.CountStoredEvents(dir.Path));
    }
}
