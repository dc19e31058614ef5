/*
 * Drives the client's upload cycle frame by frame and checks what reaches a local server, what
 * stays in the queue and on disk, and how long the client waits before its next try. A test starts
 * a launch on a fresh directory, runs frames until the server's counters or isRequestRunning show
 * the wanted moment, then compares the queue with the posts or the stored file. The client is
 * reached through static Analytics members, so only one launch is open at a time. Lockstep frames
 * suit a server that answers; where a request is kept open, frames run in real time instead.
 */
using Brimble.Analytics.Tests.Support;

namespace Brimble.Analytics.Tests;

public sealed class UploadTests
{
    /// <summary>
    /// Tolerance unit for upload start times: the game clock moves a whole frame at a time, so a
    /// start lands slightly after its due time.
    /// </summary>
    private const float OneFrame = 1f / 60;

    /// <summary>
    /// Looked up at each use, so it never keeps hold of the client of an earlier launch.
    /// </summary>
    private static AnalyticsClient S => Analytics.State;

    [Fact]
    public void The_first_upload_starts_once_the_game_clock_passes_3_s_and_carries_both_events_in_one_array()
    {
        // Disposal runs in reverse order: the launch ends first, then its server, and the
        // directory goes last.
        using var dir = new TempDirectory();
        using var server = new RecordingServer();
        using var launch = AnalyticsLaunch.Start(dir.Path, server.Endpoint);
        // A copy is needed because EventLog is the client's live list, which is empty after
        // delivery.
        var waiting = launch.EventLog.ToArray();

        // At 60 frames a second this is 177 frames, three short of the 3 s mark.
        launch.RunSecondsInLockstep(2.95f);
        Assert.Equal(0, server.PostCount);
        Assert.True(launch.RunInLockstep(() => server.PostCount == 1, 1f));

        Assert.InRange(S.lastPush, 3f, 3f + 2 * OneFrame);
        var post = server.Posts[0];
        Assert.Equal("/eventv5", post.Path);
        Assert.StartsWith("application/x-www-form-urlencoded", post.ContentType);
        Assert.Equal(waiting, post.Events);
        // Compares the raw text, so the stored events must be joined unchanged, with commas and no
        // spaces.
        Assert.Equal("[" + string.Join(",", waiting) + "]", post.Datas);

        // The server counts a post before answering it, so the client needs further frames to take
        // in the answer and settle its queue.
        Assert.True(launch.RunInLockstep(() => !S.isRequestRunning, 1f));
        Assert.Empty(launch.EventLog);
        Assert.Empty(StoredFiles.Events(dir)); // delivered, so no longer on disk
        Assert.Equal(3f, S.ActiveSettings.PushInterval);
    }

    [Fact]
    public void Failed_uploads_back_off_3_4_5_s_resend_the_same_events_after_newer_ones_and_one_success_restores_3_s()
    {
        using var dir = new TempDirectory();
        using var server = new RecordingServer();
        using var launch = AnalyticsLaunch.Start(dir.Path, server.Endpoint);
        var starts = new List<float>();
        var original = launch.EventLog.ToArray();

        // 1: the server answers 500.
        server.Plan(500);
        // The condition is tested before each frame, so this returns right after the frame that
        // began the upload, leaving a gap in which to record an event while the request is open.
        Assert.True(launch.RunInLockstep(() => S.isRequestRunning, 4f));
        starts.Add(S.lastPush);
        Analytics.LogEvent("during_first");
        // The batch in flight has left the list, so the new event is at index 0; after the failure
        // the batch comes back behind it.
        var duringFirst = launch.EventLog[0];
        Assert.True(launch.RunInLockstep(() => !S.isRequestRunning, 1f));
        Assert.Equal(4f, S.ActiveSettings.PushInterval);
        Assert.Equal([duringFirst, .. original], launch.EventLog);
        Assert.Equal([duringFirst, .. original], StoredFiles.Events(dir));
        Assert.Contains(launch.ClientMessages(LogType.Error), m => m.StartsWith("API ERROR: ") && m.Contains("500"));

        // 2: nothing listens any more.
        server.Refuse();
        Assert.True(launch.RunInLockstep(() => S.isRequestRunning, 6f));
        starts.Add(S.lastPush);
        Analytics.LogEvent("during_second");
        var duringSecond = launch.EventLog[0];
        Assert.True(launch.RunInLockstep(() => !S.isRequestRunning, 1f));
        Assert.Equal(5f, S.ActiveSettings.PushInterval);
        Assert.Equal([duringSecond, duringFirst, .. original], launch.EventLog);

        // 3: back again; old and new events go together.
        server.Accept();
        Assert.True(launch.RunInLockstep(() => S.isRequestRunning, 7f));
        starts.Add(S.lastPush);
        Analytics.LogEvent("after");
        Assert.True(launch.RunInLockstep(() => !S.isRequestRunning, 1f));
        // Three uploads but two posts: the one answered 500 was recorded before its answer, while
        // the refused connection never reached the server.
        Assert.Equal(2, server.PostCount);
        Assert.Equal(original, server.Posts[0].Events);
        Assert.Equal([duringSecond, duringFirst, .. original], server.Posts[1].Events);
        Assert.Equal(3f, S.ActiveSettings.PushInterval);
        Assert.Equal(["after"], StoredFiles.EventTypes(dir)); // only what that upload did not carry

        // 4: the next upload comes 3 s later.
        Assert.True(launch.RunInLockstep(() => server.PostCount == 3, 4f));
        starts.Add(S.lastPush);
        Assert.Equal(["after"], server.Posts[2].Events.Select(EventJson.Type));

        Assert.InRange(starts[0], 3f, 3f + 2 * OneFrame);
        // Gaps after the first failure, the second failure and the success: starts fall at about
        // 3, 7, 12 and 15 s.
        float[] expected = [4f, 5f, 3f];
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(starts[i + 1] - starts[i], expected[i], expected[i] + 3 * OneFrame);
    }

    [Fact]
    public void A_process_ended_during_an_upload_loses_nothing_on_the_next_launch()
    {
        using var dir = new TempDirectory();
        using var server = new RecordingServer();
        server.Hold();
        List<string> firstRun;
        // The long timeout keeps the client from giving up on the held request and putting the
        // batch back in the queue during the test.
        using (var first = AnalyticsLaunch.Start(dir.Path, server.Endpoint, configure: b => b.Settings.UploadTimeout = 600))
        {
            // Lockstep would wait for the held request to finish and throw after 10 s, so frames
            // run in real time here.
            Assert.True(first.RunUntilReal(() => server.PostCount == 1));
            Assert.True(S.isRequestRunning);
            // The batch in flight stays on disk until it is delivered.
            Assert.Equal(["install", "session_start"], StoredFiles.EventTypes(dir));
            Analytics.LogEvent("during_upload");
            first.Host.Pause(); // a pause save while the request runs: the waiting events, then the batch
            Assert.Equal(["during_upload", "install", "session_start"], StoredFiles.EventTypes(dir));
            firstRun = StoredFiles.Events(dir);
        } // disposed without a quit call, as when the process is killed
        // Must come before the second launch uploads, or its request would be held as well.
        server.Release();

        using var second = AnalyticsLaunch.Start(dir.Path, server.Endpoint);
        // The reloaded events keep their order and the new launch adds exactly one at the end.
        Assert.Equal([.. firstRun, second.EventLog[^1]], second.EventLog);
        var waiting = second.EventLog.ToArray();
        Assert.True(second.RunInLockstep(() => server.PostCount == 2, 5f));
        // The first two events were already in Posts[0], but no answer reached the first launch,
        // so they are sent again.
        Assert.Equal(waiting, server.Posts[1].Events);
    }

    private static void RecordBulk(int count, int padding = 0)
    {
        // The index makes each event text different, so the order, a loss or a duplicate shows up
        // when texts are compared.
        var pad = new string('p', padding);
        for (int i = 0; i < count; i++) Analytics.LogEvent("bulk", new Dictionary<string, object> { ["i"] = i, ["pad"] = pad });
    }

    [Fact]
    public void Twenty_thousand_waiting_events_go_out_in_bounded_batches_in_order()
    {
        using var dir = new TempDirectory();
        using var server = new RecordingServer();
        // With the usual 3 s interval, 21 batches would need about 63 s of game time, more than
        // the 60 s allowed below.
        using var launch = AnalyticsLaunch.Start(dir.Path, server.Endpoint, configure: b => b.Settings.PushInterval = 0.1f);
        RecordBulk(20_000);
        var waiting = launch.EventLog.ToList();

        Assert.True(launch.RunInLockstep(() => launch.EventLog.Count == 0 && !S.isRequestRunning, 60f));
        var posts = server.Posts;
        Assert.Equal(waiting, posts.SelectMany(p => p.Events));
        Assert.All(posts, p => Assert.InRange(p.Events.Count, 1, 1000));
        // The 6 is the length of "datas=", which precedes the encoded array in the body.
        Assert.All(posts, p => Assert.True(Analytics.FormEncodedLength(p.Datas) + 6 <= 512 * 1024));
        Assert.Equal(21, posts.Count); // 20,002 events, 1,000 a batch
        Assert.Empty(StoredFiles.Events(dir));
    }

    [Fact]
    public void A_server_that_refuses_bodies_above_100_KB_as_too_large_still_receives_every_event()
    {
        using var dir = new TempDirectory();
        using var server = new RecordingServer { MaxBodyBytes = 100 * 1024 };
        using var launch = AnalyticsLaunch.Start(dir.Path, server.Endpoint, configure: b => b.Settings.PushInterval = 0.1f);
        RecordBulk(20_000);
        var waiting = launch.EventLog.ToHashSet();

        Assert.True(launch.RunInLockstep(() => launch.EventLog.Count == 0 && !S.isRequestRunning, 600f));
        var delivered = server.Posts.SelectMany(p => p.Events).ToList();
        Assert.Equal(waiting.Count, delivered.Count); // each exactly once
        // Both checks are needed: a set alone would hide duplicates, and the count alone would not
        // show which events arrived. Order is not checked here.
        Assert.True(waiting.SetEquals(delivered));
        // A body answered 413 counts as a request but is not recorded as a post.
        Assert.True(server.RequestCount > server.PostCount, "some batches were refused");
        Assert.Contains(launch.ClientMessages(LogType.Error), m => m.StartsWith("API ERROR: HTTP/1.1 413"));
    }

    [Fact]
    public void A_single_event_a_server_refuses_as_too_large_is_dropped_with_a_message_and_the_others_go_on()
    {
        using var dir = new TempDirectory();
        using var server = new RecordingServer { MaxBodyBytes = 4 * 1024 };
        using var launch = AnalyticsLaunch.Start(dir.Path, server.Endpoint, configure: b => b.Settings.PushInterval = 0.1f);
        // The padding alone is 8,192 characters against a limit of 4,096 bytes, so even a batch of
        // this one event is refused.
        Analytics.LogEvent("huge", new Dictionary<string, object> { ["pad"] = new string('p', 8 * 1024) });
        Analytics.LogEvent("small");

        Assert.True(launch.RunInLockstep(() => launch.EventLog.Count == 0 && !S.isRequestRunning, 60f));
        // Sorted by name, so the test does not depend on the order in which the batches arrive.
        Assert.Equal(["install", "session_start", "small"], server.Posts.SelectMany(p => p.Events).Select(EventJson.Type).Order());
        Assert.Contains(launch.ClientMessages(LogType.Error), m => m.StartsWith("API ERROR: the server refuses a single event of ") && m.Contains("\"type\":\"huge\""));
    }

    [Fact]
    public void A_redirecting_endpoint_is_not_followed_and_every_event_stays_queued()
    {
        using var dir = new TempDirectory();
        using var server = new RecordingServer();
        server.Plan(302, 307, 301);
        using var launch = AnalyticsLaunch.Start(dir.Path, server.Endpoint);
        var original = launch.EventLog.ToArray();

        Assert.True(launch.RunInLockstep(() => server.PostCount == 3 && !S.isRequestRunning, 20f));
        // Each redirect points back at this server, so following one would raise this count, even
        // if the POST turned into a GET without a body, which PostCount would miss.
        Assert.Equal(3, server.RequestCount); // no request follows a redirect
        Assert.All(server.Posts, p => Assert.Equal(original, p.Events));
        Assert.Equal(original, launch.EventLog);
        Assert.Equal(original, StoredFiles.Events(dir));
        // Three failures add 1 s each to the initial 3 s.
        Assert.Equal(6f, S.ActiveSettings.PushInterval);
        Assert.Contains(launch.ClientMessages(LogType.Error), m => m.StartsWith("API ERROR: HTTP/1.1 302"));
    }

    [Fact]
    public void An_upload_that_times_out_is_cancelled_so_never_more_than_one_request_is_open()
    {
        using var dir = new TempDirectory();
        using var server = new HoldingServer();
        using var launch = AnalyticsLaunch.Start(dir.Path, server.Endpoint, configure: b => b.Settings.UploadTimeout = 0.5f);
        var original = launch.EventLog.ToArray();

        // The fourth upload starts after 3 + 4 + 5 + 6 = 18 s of game time, about 1,080 frames at
        // a millisecond or more each, hence the 20 s limit.
        Assert.True(launch.RunUntilReal(() => server.Accepted == 4 && !S.isRequestRunning, 20_000));
        Assert.Equal(1, server.MaxOpen);
        Assert.Equal(7f, S.ActiveSettings.PushInterval); // four failures
        Assert.Equal(original, launch.EventLog);
        Assert.Equal(4, launch.ClientMessages(LogType.Error).Count(m => m == "API ERROR: Request timeout"));
        Assert.True(SpinWait.SpinUntil(() => server.Open == 0, 5000));
    }

    /// <summary>
    /// A null endpoint is a valid setting and logs no error; plain http to a host other than this
    /// machine and text that is no address each log one.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("http://192.0.2.1/eventv", "must be https")]
    [InlineData("not an address", "is not an http(s) address")]
    public void Without_a_usable_endpoint_nothing_is_uploaded_and_the_events_stay_on_disk(string? endpoint, string? error)
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path, endpoint);
        launch.Host.RunSeconds(10);
        // Still at its initial 0 after 10 s, longer than three push intervals, so no upload was
        // started.
        Assert.Equal(0f, S.lastPush);
        Assert.Equal(0, launch.Host.Context.Http.InFlight);
        if (error is null) Assert.Empty(launch.ClientMessages(LogType.Error));
        else Assert.Contains(launch.ClientMessages(LogType.Error), m => m.Contains(error));

        // No frame runs between this call and the read below, so the periodic save cannot write
        // the event first.
        Analytics.LogEvent("waiting");
        Assert.Equal(["install", "session_start"], StoredFiles.EventTypes(dir)); // recording does not save
        launch.Host.Pause();
        Assert.Equal(["install", "session_start", "waiting"], StoredFiles.EventTypes(dir));
        Analytics.LogEvent("before_quit");
        Application.Quit();
        Assert.Equal(["install", "session_start", "waiting", "before_quit"], StoredFiles.EventTypes(dir));
    }
}
