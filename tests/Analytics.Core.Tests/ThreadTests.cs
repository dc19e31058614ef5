/*
 * Puts eight threads to work on one client while its own timer uploads to a local server, then
 * checks that nothing is lost, altered or malformed. Record gives every event an identity made of
 * thread and index. After the threads end, the test flushes until the queue is empty, removes
 * repeated texts from the posted batches and compares the identities with what was recorded.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Brimble.Analytics.Core.Tests.Support;

namespace Brimble.Analytics.Core.Tests;

public sealed class ThreadTests
{
    private const int Threads = 8;
    private const int EventsPerThread = 5_000;

    private static void Record(AnalyticsClient analytics, int t)
    {
        for (int i = 0; i < EventsPerThread; i++)
        {
            // The four kinds of call take turns, and each carries t and i. A button takes no
            // parameter map, so it holds them in its two texts.
            switch (i % 4)
            {
                case 0: analytics.LogEvent("worker", new Dictionary<string, object> { ["t"] = t, ["i"] = i }); break;
                case 1: analytics.LogLevelSucceeded("L" + t, i, new Dictionary<string, object> { ["t"] = t, ["i"] = i }); break;
                case 2: analytics.LogButton("t" + t, "i" + i); break;
                default: analytics.LogPurchase("sku", i, "EUR", "r", new Dictionary<string, object> { ["t"] = t, ["i"] = i }); break;
            }
            // Each thread has its own property, so its final value does not depend on the other
            // threads. The last write is at i = 4500.
            if (i % 500 == 0) analytics.SetUserProperty("p" + t, i);
            if (i % 100 == 0) Assert.InRange(analytics.GetGroupForABTest("T"), 1, 2);
        }
    }

    [Fact]
    public async Task Eight_threads_recording_while_the_clients_timer_uploads_deliver_every_event_exactly_once_in_valid_bodies()
    {
        using var dir = new TempFolder();
        int invalidBodies = 0;
        var posted = new ConcurrentQueue<string>();
        using var server = new LocalServer((request, datas) =>
        {
            try
            {
                // Kept before parsing, so a malformed body is recorded too. The count of such
                // bodies is checked before the bodies are parsed again below.
                posted.Enqueue(datas);
                using var _ = JsonDocument.Parse(datas);
            }
            catch (JsonException) { Interlocked.Increment(ref invalidBodies); }
            return (200, "");
        });
        using var launch = new CoreLaunch(dir.Path, endpoint: server.Endpoint, configure: s =>
        {
            s.Transport = null;
            // The fake clock would stand still here, since nothing calls Advance.
            s.Clock = null;
            s.PushInterval = 0.05f;
            s.UploadTimeout = 5f;
            s.ABTests = [new ABTest(1, "T", 2)];
        });
        var analytics = launch.Client;
        analytics.StartTimer(TimeSpan.FromMilliseconds(5));

        var failures = new ConcurrentQueue<Exception>();
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            // An exception that left a thread would end the test process, so it is carried over to
            // the test's thread.
            try { Record(analytics, t); }
            catch (Exception e) { failures.Enqueue(e); }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.Empty(failures);
        // On a loaded machine a request may time out and its batch go again: delivery is at least once.
        var deadline = DateTime.UtcNow.AddSeconds(90);
        // One flush may fail or time out on its requests, so it is repeated until one succeeds and
        // the queue is empty as well.
        FlushResult? flushed = null;
        while (DateTime.UtcNow < deadline && !(flushed is { Succeeded: true } && analytics.QueuedEventCount == 0))
            flushed = await analytics.Flush().WaitAsync(TimeSpan.FromSeconds(90));
        Assert.True(analytics.QueuedEventCount == 0, "still waiting after " + flushed);

        Assert.Equal(0, invalidBodies);
        // A batch sent again after a timeout repeats the same texts, which the collector removes; no event may be missing or altered.
        var delivered = posted.SelectMany(Wire.Events).Distinct().ToList();
        // The client records these two at its start, before any worker runs, so they come first
        // and are set apart from the workers' events.
        Assert.Equal(["install", "session_start"], delivered.Take(2).Select(Wire.Type));
        var seen = new HashSet<string>();
        foreach (var e in delivered.Skip(2))
        {
            // Both branches give the same form: thread 3 at i = 6 logs a button, as 6 % 4 is 2,
            // and becomes "t3/i6".
            string id = Wire.Type(e) == "button"
                ? Wire.Member(e, "screen_name").GetString() + "/" + Wire.Member(e, "button").GetString()
                : "t" + Wire.Member(e, "t").GetInt32() + "/i" + Wire.Member(e, "i").GetInt32();
            // Equal texts are already gone, so a repeated id means the same event arrived with two
            // different texts.
            Assert.True(seen.Add(id), "delivered twice: " + id);
        }
        // 8 * 5,000 = 40,000 different ids, so a missing event shows as a lower count.
        Assert.Equal(Threads * EventsPerThread, seen.Count);
        for (int t = 0; t < Threads; t++) Assert.Equal(EventsPerThread - 500, launch.StoredUserProperties()["p" + t]);
    }
}
